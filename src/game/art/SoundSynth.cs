/// <summary>The small kit the game's sounds are made from: oscillators, noise, envelopes and filters over plain
/// sample arrays at <see cref="AudioClip.Frequency"/>. Every sound is made the same way each run (seeded noise).</summary>
public static class SoundSynth
{
    public const float Rate = AudioClip.Frequency;
    const float Tau = MathF.PI * 2f;

    /// <summary>Seeded white noise in [-1, 1].</summary>
    public struct Noise
    {
        uint state;
        public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (2f / 16777215f) - 1f;
        }
    }

    /// <summary>A one-pole low-pass; <see cref="High"/> gives the matching high-pass.</summary>
    public struct OnePole
    {
        float a, y;
        public OnePole(float cutoff) { a = Coefficient(cutoff); y = 0; }
        public void SetCutoff(float cutoff) => a = Coefficient(cutoff);
        static float Coefficient(float cutoff) => 1f - MathF.Exp(-Tau * Math.Clamp(cutoff, 1f, Rate * 0.49f) / Rate);
        public float Low(float x) => y += a * (x - y);
        public float High(float x) => x - Low(x);
    }

    /// <summary>A resonant band-pass (constant peak gain) whose centre can move every sample.</summary>
    public struct BandPass
    {
        float b0, b2, a1, a2, x1, x2, y1, y2;

        public BandPass(float centre, float q) : this() => Set(centre, q);

        public void Set(float centre, float q)
        {
            float w = Tau * Math.Clamp(centre, 20f, Rate * 0.45f) / Rate;
            float alpha = MathF.Sin(w) / (2f * MathF.Max(q, 0.1f));
            float a0 = 1f + alpha;
            b0 = alpha / a0;
            b2 = -alpha / a0;
            a1 = -2f * MathF.Cos(w) / a0;
            a2 = (1f - alpha) / a0;
        }

        public float Next(float x)
        {
            float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            return y;
        }
    }

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Rises over <paramref name="attack"/> seconds, then falls away with time constant <paramref name="decay"/>.</summary>
    public static float Strike(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        float rise = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        return rise * MathF.Exp(-MathF.Max(0f, t - attack) / decay);
    }

    /// <summary>Attack, hold at 1 until <paramref name="releaseAt"/>, then a release of <paramref name="release"/> seconds (all smooth).</summary>
    public static float Swell(float t, float attack, float releaseAt, float release)
    {
        if (t < 0f) return 0f;
        float a = attack > 0f ? Smooth(t / attack) : 1f;
        float r = t < releaseAt ? 1f : 1f - Smooth((t - releaseAt) / release);
        return a * r;
    }

    static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>A sine of <paramref name="partials"/> harmonics falling as 1/n² (a soft, rounded tone).</summary>
    public static float Soft(float phase, int partials)
    {
        float s = 0f;
        for (int n = 1; n <= partials; n += 2)
            s += ((n / 2) % 2 == 0 ? 1f : -1f) * MathF.Sin(phase * n) / (n * n);
        return s;
    }

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Adds a sine tone whose pitch glides exponentially from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static void Glide(float[] into, int start, float seconds, float from, float to, float gain, float attack, float decay)
    {
        int n = Samples(seconds);
        double phase = 0;
        for (int i = 0; i < n && start + i < into.Length; i++)
        {
            float t = i / Rate;
            float f = from * MathF.Pow(to / from, MathF.Min(1f, t / seconds));
            phase += Tau * f / Rate;
            if (start + i >= 0) into[start + i] += gain * MathF.Sin((float)phase) * Strike(t, attack, decay);
        }
    }

    /// <summary>Adds a decaying partial (a struck bar's or a plate's mode).</summary>
    public static void Mode(float[] into, int start, float frequency, float gain, float decay, float attack = 0.001f)
    {
        int n = Math.Min(into.Length - start, Samples(decay * 7f));
        float w = Tau * frequency / Rate;
        for (int i = 0; i < n; i++)
            if (start + i >= 0) into[start + i] += gain * MathF.Sin(w * i) * Strike(i / Rate, attack, decay);
    }

    /// <summary>Scales to the peak and fades the last milliseconds, so no sound clips or ends with a click.</summary>
    public static void Finish(float[] s, float peak, float fadeSeconds = 0.01f)
    {
        float max = 0f;
        foreach (float x in s) max = MathF.Max(max, MathF.Abs(x));
        if (max > 0f)
        {
            float g = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= g;
        }
        int fade = Math.Min(s.Length, Samples(fadeSeconds));
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
    }


    /// <summary>A feedback echo in place: a soft room around a dry sound.</summary>
    public static void Echo(float[] s, float seconds, float feedback, float damping = 3000f)
    {
        int d = Math.Max(1, Samples(seconds));
        var lp = new OnePole(damping);
        for (int i = d; i < s.Length; i++) s[i] += feedback * lp.Low(s[i - d]);
    }
}
