namespace Lifebubble.Platform;

/// <summary>A mono sound at <see cref="AudioClip.Frequency"/> samples a second: a data asset shared by every source
/// that plays it. A clip made from a synthesizer knows its length at once and makes its samples the first time they
/// are wanted (on any thread, once), so a run that plays nothing aloud never pays for them.</summary>
public sealed class AudioClip
{
    public const int Frequency = 44100;

    public readonly string name;
    readonly int sampleCount;
    readonly Action<float[]>? fill;
    float[]? samples;
    readonly object gate = new();
    Task? preparing;

    /// <summary>A clip of <paramref name="seconds"/>; <paramref name="synthesize"/> fills an array of exactly that
    /// many samples when they are first needed.</summary>
    public AudioClip(string name, float seconds, Action<float[]> synthesize)
    {
        this.name = name ?? "";
        if (!(seconds > 0) || !float.IsFinite(seconds))
        {
            Log.Warning($"Sound \"{name}\" has length {seconds}; made one sample long.");
            seconds = 1f / Frequency;
        }
        sampleCount = Math.Max(1, (int)MathF.Round(seconds * Frequency));
        fill = synthesize;
    }

    /// <summary>A clip of samples made elsewhere (a test's tone).</summary>
    public AudioClip(string name, float[] samples)
    {
        this.name = name ?? "";
        this.samples = samples.Length > 0 ? samples : new float[1];
        sampleCount = this.samples.Length;
    }

    /// <summary>Seconds.</summary>
    public float length => sampleCount / (float)Frequency;
    public int samplesCount => sampleCount;

    public bool IsReady => Volatile.Read(ref samples) != null;

    /// <summary>The samples, made now if they are not yet. A synthesizer that fails gives silence and one error line.</summary>
    public float[] GetSamples()
    {
        var s = Volatile.Read(ref samples);
        if (s != null) return s;
        lock (gate)
        {
            if (samples != null) return samples;
            var made = new float[sampleCount];
            try { fill?.Invoke(made); }
            catch (Exception e)
            {
                Log.Error($"Sound \"{name}\" could not be made; it stays silent: {e.Message}");
                Array.Clear(made);
            }
            Volatile.Write(ref samples, made);
            return made;
        }
    }

    /// <summary>Starts making the samples on a worker, if they are not made or being made.</summary>
    public void PrepareInBackground()
    {
        if (IsReady) return;
        lock (gate)
        {
            if (samples != null || preparing != null) return;
            preparing = Task.Run(GetSamples);
        }
    }

    public override string ToString() => name;
}
