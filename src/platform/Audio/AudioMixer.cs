namespace Lifebubble.Platform;

/// <summary>Sums the playing voices into interleaved stereo. The device's thread pulls from <see cref="Mix"/>;
/// the main thread starts and stops voices. One short lock guards both; nothing is allocated after construction.</summary>
internal sealed class AudioMixer
{
    public const int MaxVoices = 48;
    public const int Groups = 4;
    // A stopped voice fades over this many samples instead of cutting off with a click.
    const int FadeSamples = 220;
    // The mix runs linear below the knee and bends softly toward 1 above it, so many sounds at once never clip.
    const float Knee = 0.75f;
    // The whole mix sits this far below full scale (about −6 dB): a busy moment of play peaks near half scale, so
    // the limiter above is a rare guard, and the game is not louder than everything else on the desk.
    public const float Headroom = 0.5f;

    struct Voice
    {
        public float[]? samples;
        public int cursor;
        public float gain;
        public bool loop;
        public int owner;
        public int group;
        public int id;
        public int fade; // samples left of a fade-out; 0 = not fading
    }

    readonly Voice[] voices = new Voice[MaxVoices];
    readonly float[] groupVolume = { 1, 1, 1, 1 };
    readonly object gate = new();
    float master = 1f;
    bool muted;
    int nextId;

    public float MasterVolume { get { lock (gate) return master; } set { lock (gate) master = Clamp01(value); } }
    public bool Muted { get { lock (gate) return muted; } set { lock (gate) muted = value; } }

    public void SetGroupVolume(int group, float volume)
    {
        if ((uint)group >= Groups) return;
        lock (gate) groupVolume[group] = Clamp01(volume);
    }

    public float GroupVolume(int group)
    {
        if ((uint)group >= Groups) return 0f;
        lock (gate) return groupVolume[group];
    }

    public int ActiveVoices
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                for (int i = 0; i < voices.Length; i++) if (voices[i].samples != null) n++;
                return n;
            }
        }
    }

    /// <summary>Starts a voice; when all are busy the one-shot nearest its end gives way. Returns its id (never 0).</summary>
    public int Start(float[] samples, float gain, bool loop, int owner, int group)
    {
        lock (gate)
        {
            int slot = -1, best = int.MinValue;
            for (int i = 0; i < voices.Length; i++)
            {
                ref var v = ref voices[i];
                if (v.samples == null) { slot = i; break; }
                if (v.loop) continue;
                int done = v.cursor - v.samples.Length; // closest to 0 is nearest the end
                if (done > best) { best = done; slot = i; }
            }
            if (slot < 0) return 0;
            if (++nextId == 0) nextId = 1;
            voices[slot] = new Voice
            {
                samples = samples, cursor = 0, gain = gain, loop = loop, owner = owner,
                group = (uint)group < Groups ? group : Groups - 1, id = nextId,
            };
            return nextId;
        }
    }

    public void SetGain(int id, float gain)
    {
        if (id == 0) return;
        lock (gate)
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].id == id && voices[i].samples != null) { voices[i].gain = gain; return; }
    }

    /// <summary>Every voice of the owner takes this gain (a muted source keeps playing, unheard).</summary>
    public void SetOwnerGain(int owner, float gain)
    {
        lock (gate)
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].owner == owner && voices[i].samples != null) voices[i].gain = gain;
    }

    public void Stop(int id)
    {
        if (id == 0) return;
        lock (gate)
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].id == id) FadeOut(ref voices[i]);
    }

    public void StopOwner(int owner)
    {
        lock (gate)
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].owner == owner) FadeOut(ref voices[i]);
    }

    public void StopAll()
    {
        lock (gate)
            for (int i = 0; i < voices.Length; i++) voices[i] = default;
    }

    static void FadeOut(ref Voice v)
    {
        if (v.samples == null || v.fade > 0) return;
        v.fade = FadeSamples;
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, ...) with the next frames of every voice.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        lock (gate)
        {
            float outGain = muted ? 0f : master * Headroom;
            for (int i = 0; i < voices.Length; i++)
            {
                ref var v = ref voices[i];
                var s = v.samples;
                if (s == null) continue;
                float g = v.gain * groupVolume[v.group] * outGain;
                int cursor = v.cursor;
                for (int f = 0; f < frames; f++)
                {
                    if (cursor >= s.Length)
                    {
                        if (!v.loop) { v = default; break; }
                        cursor = 0;
                    }
                    float gain = g;
                    if (v.fade > 0)
                    {
                        gain *= v.fade / (float)FadeSamples;
                        if (--v.fade == 0) { v = default; break; }
                    }
                    float x = s[cursor++] * gain;
                    stereo[2 * f] += x;
                    stereo[2 * f + 1] += x;
                }
                if (v.samples != null) v.cursor = cursor;
            }
        }
        for (int k = 0; k < stereo.Length; k++) stereo[k] = Limit(stereo[k]);
    }

    internal static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= Knee) return x;
        float over = (a - Knee) / (1f - Knee);
        float bent = Knee + (1f - Knee) * (over / (1f + over));
        return x < 0 ? -bent : bent;
    }

    static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
