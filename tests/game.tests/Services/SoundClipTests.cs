/// <summary>Every synthesized sound is heard, never clips and has the length it declares; loops join without a step.</summary>
public class SoundClipTests
{
    /// <summary>
    /// The theory runs over names rather than clips, so a failure is listed by its sound. Clip
    /// turns a name back by taking the first match, which needs the names in GameSounds.All to be
    /// unique.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var c in GameSounds.All) d.Add(c.name);
        return d;
    }

    static AudioClip Clip(string name) => GameSounds.All.First(c => c.name == name);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_sound_is_not_silent_does_not_clip_and_is_as_long_as_it_says(string name)
    {
        var clip = Clip(name);
        var s = clip.GetSamples();
        Assert.Equal(clip.samplesCount, s.Length);
        // Both sides are rounded to three decimals, so the declared seconds and the sample count
        // must agree to about a millisecond.
        Assert.Equal(clip.length, s.Length / (float)AudioClip.Frequency, 3);
        float peak = s.Max(MathF.Abs);
        // A single spike could satisfy the peak range, so the root mean square also demands energy
        // across the clip; squaring in double keeps precision.
        double rms = Math.Sqrt(s.Average(x => (double)x * x));
        Assert.InRange(peak, 0.2f, 0.8f);
        Assert.True(rms > 0.01, $"{name} is too quiet: rms {rms:0.0000}");
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        // Short sounds end at rest, so they stop without a click; the loops instead join their own start.
        if (clip != GameSounds.Music && clip != GameSounds.Sea) Assert.True(MathF.Abs(s[^1]) < 0.01f, $"{name} ends at {s[^1]}");
        Assert.InRange(clip.length, 0.04f, 30f);
    }

    [Theory]
    [InlineData("Music")]
    [InlineData("Sea")]
    public void A_loop_joins_its_start_without_a_jump(string name)
    {
        var s = Clip(name).GetSamples();
        float seam = MathF.Abs(s[0] - s[^1]);
        // The seam has no fixed limit: it may be as large as the biggest step between neighbouring
        // samples inside the same clip.
        float typical = 0f;
        for (int i = 1; i < s.Length; i++) typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= typical, $"the seam jumps {seam}, the largest step inside is {typical}");
    }

    [Fact]
    public void Many_sounds_at_once_are_bent_below_full_scale_rather_than_clipped()
    {
        Assert.Equal(0.5f, AudioMixer.Limit(0.5f));
        Assert.InRange(AudioMixer.Limit(3f), 0.9f, 1f);
        Assert.InRange(AudioMixer.Limit(-40f), -1f, -0.99f);
        Assert.True(AudioMixer.Limit(0.9f) < AudioMixer.Limit(1.2f));
    }

    [Fact]
    public void A_full_scale_sound_at_full_volume_plays_six_decibels_below_full_scale()
    {
        var mixer = new AudioMixer();
        var loud = new float[256];
        Array.Fill(loud, 1f);
        mixer.Start(loud, 1f, false, 1, (int)ClipType.sfx);
        var output = new float[128];
        mixer.Mix(output);
        // Half amplitude is 20 * log10(0.5), about -6 dB. The source has 256 samples for 128
        // output values.
        Assert.All(output, x => Assert.Equal(0.5f, x, 3));
    }
}
