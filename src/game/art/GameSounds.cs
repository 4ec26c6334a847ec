using static SoundSynth;

/// <summary>Every sound of the game, made in code from <see cref="SoundSynth"/>. A clip knows its length at once and
/// makes its samples when first wanted (on the start-up worker in the window), never on a frame.</summary>
public static class GameSounds
{
    public static readonly AudioClip[] Pops = { Pop("Pop1", 880f, 1u), Pop("Pop2", 990f, 2u), Pop("Pop3", 1120f, 3u) };
    public static readonly AudioClip[] Thunks = { Thunk("Thunk1", 150f, 11u), Thunk("Thunk2", 132f, 12u) };
    public static readonly AudioClip[] Chops = { Chop("Chop1", 1f, 21u), Chop("Chop2", 1.12f, 22u) };
    public static readonly AudioClip[] Rustles = { Rustle("Rustle1", 31u), Rustle("Rustle2", 32u) };
    public static readonly AudioClip Cut = new("Cut", 0.16f, MakeCut);
    public static readonly AudioClip[] BoneCracks = { BoneCrack("BoneCrack1", 1f, 41u), BoneCrack("BoneCrack2", 1.18f, 42u) };
    public static readonly AudioClip[] Grunts = { Grunt("Grunt1", 150f, 51u), Grunt("Grunt2", 132f, 52u) };
    public static readonly AudioClip[] Footsteps = { Footstep("Step1", 61u), Footstep("Step2", 62u), Footstep("Step3", 63u) };
    public static readonly AudioClip Swoosh = new("Swoosh", 0.26f, MakeSwoosh);
    public static readonly AudioClip Clank = new("Clank", 0.42f, MakeClank);
    public static readonly AudioClip Coins = new("Coins", 0.5f, MakeCoins);
    public static readonly AudioClip Fanfare = new("Fanfare", 1.5f, MakeFanfare);
    public static readonly AudioClip BubbleSwell = new("BubbleSwell", 1.8f, MakeBubbleSwell);
    public static readonly AudioClip ShipHorn = new("ShipHorn", 2.2f, MakeShipHorn);
    public static readonly AudioClip Click = new("Click", 0.05f, MakeClick);
    public const float MusicBeat = 60f / 84f;
    public static readonly AudioClip Music = new("Music", 32 * MusicBeat, MakeMusic);
    public static readonly AudioClip Sea = new("Sea", 12f, MakeSea);

    public static IEnumerable<AudioClip> All
    {
        get
        {
            foreach (var group in new[] { Pops, Thunks, Chops, Rustles, BoneCracks, Grunts, Footsteps })
                foreach (var c in group) yield return c;
            foreach (var c in new[] { Cut, Swoosh, Clank, Coins, Fanfare, BubbleSwell, ShipHorn, Click, Music, Sea }) yield return c;
        }
    }

    /// <summary>Makes every sound now, on the calling thread (the start-up worker).</summary>
    public static void MakeAll()
    {
        foreach (var c in All) c.GetSamples();
    }

    // --- pickups and paying --------------------------------------------------------------------

    /// <summary>A soft pop: a short sine that drops an octave, with a breath of noise at the front.</summary>
    static AudioClip Pop(string name, float pitch, uint seed) => new(name, 0.11f, s =>
    {
        Glide(s, 0, 0.11f, pitch, pitch * 0.5f, 1f, 0.003f, 0.03f);
        Glide(s, 0, 0.06f, pitch * 2.01f, pitch, 0.18f, 0.002f, 0.012f);
        var noise = new Noise(seed);
        var lp = new OnePole(3000f);
        for (int i = 0; i < Samples(0.012f); i++) s[i] += 0.15f * lp.Low(noise.Next()) * (1f - i / (float)Samples(0.012f));
        Finish(s, 0.55f);
    });

    /// <summary>A dull thunk of something landing in a box: a low sine falling in pitch over a muffled knock.</summary>
    static AudioClip Thunk(string name, float pitch, uint seed) => new(name, 0.16f, s =>
    {
        Glide(s, 0, 0.16f, pitch * 1.6f, pitch * 0.7f, 1f, 0.002f, 0.045f);
        var noise = new Noise(seed);
        var lp = new OnePole(600f);
        for (int i = 0; i < s.Length; i++) s[i] += 0.6f * lp.Low(noise.Next()) * Strike(i / Rate, 0.001f, 0.015f);
        Finish(s, 0.6f);
    });

    // --- harvesting ----------------------------------------------------------------------------

    /// <summary>An axe in wood: a bright crack of noise and the hollow knock of the trunk's modes.</summary>
    static AudioClip Chop(string name, float pitch, uint seed) => new(name, 0.24f, s =>
    {
        var noise = new Noise(seed);
        var bp = new BandPass(1800f * pitch, 1.2f);
        for (int i = 0; i < s.Length; i++) s[i] += 0.9f * bp.Next(noise.Next()) * Strike(i / Rate, 0.0005f, 0.012f);
        Mode(s, 0, 190f * pitch, 0.55f, 0.05f);
        Mode(s, 0, 430f * pitch, 0.35f, 0.035f);
        Mode(s, 0, 760f * pitch, 0.2f, 0.02f);
        Finish(s, 0.7f);
    });

    /// <summary>Leaves shaken: grains of high noise under a slow swell.</summary>
    static AudioClip Rustle(string name, uint seed) => new(name, 0.36f, s =>
    {
        var noise = new Noise(seed);
        var bp = new BandPass(4200f, 0.8f);
        var hp = new OnePole(1500f);
        float grain = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / Rate;
            if (i % 441 == 0) grain = 0.35f + 0.65f * MathF.Abs(noise.Next());
            float env = Swell(t, 0.05f, 0.2f, 0.15f) * grain;
            s[i] = hp.High(bp.Next(noise.Next())) * env;
        }
        Finish(s, 0.4f, 0.03f);
    });

    /// <summary>A sickle through stalks: a quick bright swipe and a small snap.</summary>
    static void MakeCut(float[] s)
    {
        var noise = new Noise(71u);
        var bp = new BandPass(3000f, 2f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / Rate;
            bp.Set(2500f + 4000f * t / 0.16f, 2f);
            s[i] = bp.Next(noise.Next()) * Swell(t, 0.02f, 0.05f, 0.09f);
        }
        Mode(s, Samples(0.05f), 2400f, 0.25f, 0.01f);
        Finish(s, 0.5f);
    }

    // --- fighting ------------------------------------------------------------------------------

    /// <summary>A bone cracking: a sharp click, a few dry high modes and a crackle after.</summary>
    static AudioClip BoneCrack(string name, float pitch, uint seed) => new(name, 0.18f, s =>
    {
        var noise = new Noise(seed);
        var hp = new OnePole(1200f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / Rate;
            float crackle = noise.Next() > 0.93f ? 1f : 0f;
            s[i] = hp.High(noise.Next()) * Strike(t, 0.0003f, 0.006f) + 0.35f * crackle * noise.Next() * Strike(t, 0.01f, 0.04f);
        }
        Mode(s, 0, 950f * pitch, 0.4f, 0.018f);
        Mode(s, 0, 1530f * pitch, 0.3f, 0.012f);
        Mode(s, Samples(0.02f), 640f * pitch, 0.2f, 0.02f);
        Finish(s, 0.6f);
    });

    /// <summary>A short hurt "uh": a buzzing voice falling in pitch through two vowel formants.</summary>
    static AudioClip Grunt(string name, float pitch, uint seed) => new(name, 0.3f, s =>
    {
        var f1 = new BandPass(650f, 4f);
        var f2 = new BandPass(1100f, 5f);
        var noise = new Noise(seed);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / Rate;
            float f = pitch * (1.15f - 0.35f * t / 0.3f);
            phase += f / Rate;
            float saw = 2f * (float)(phase - Math.Floor(phase)) - 1f;
            float voice = saw + 0.15f * noise.Next();
            s[i] = (f1.Next(voice) + 0.6f * f2.Next(voice)) * Swell(t, 0.02f, 0.12f, 0.16f);
        }
        Finish(s, 0.55f, 0.03f);
    });

    /// <summary>A foot on grass: a soft muffled brush with a little thud under it.</summary>
    static AudioClip Footstep(string name, uint seed) => new(name, 0.12f, s =>
    {
        var noise = new Noise(seed);
        var lp = new OnePole(1400f + 300f * (seed % 3));
        var hp = new OnePole(200f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / Rate;
            s[i] = hp.High(lp.Low(noise.Next())) * Strike(t, 0.008f, 0.035f);
        }
        Mode(s, 0, 85f, 0.35f, 0.03f, 0.004f);
        Finish(s, 0.35f, 0.02f);
    });

    /// <summary>A blade through air: band-passed noise whose pitch rises and falls with the swing.</summary>
    static void MakeSwoosh(float[] s)
    {
        var noise = new Noise(81u);
        var bp = new BandPass(800f, 3f);
        float len = s.Length / Rate;
        for (int i = 0; i < s.Length; i++)
        {
            float p = i / (float)s.Length;
            float bell = MathF.Sin(MathF.PI * p);
            bp.Set(600f + 2200f * bell, 3f);
            s[i] = bp.Next(noise.Next()) * bell * bell * Swell(p * len, 0.01f, len - 0.03f, 0.03f);
        }
        Finish(s, 0.5f);
    }

    /// <summary>A hammer on a nail: a hard strike over the inharmonic ring of metal.</summary>
    static void MakeClank(float[] s)
    {
        var noise = new Noise(91u);
        var hp = new OnePole(2000f);
        for (int i = 0; i < s.Length; i++) s[i] = 0.6f * hp.High(noise.Next()) * Strike(i / Rate, 0.0003f, 0.004f);
        Mode(s, 0, 820f, 0.5f, 0.09f);
        Mode(s, 0, 1315f, 0.4f, 0.07f);
        Mode(s, 0, 2150f, 0.3f, 0.05f);
        Mode(s, 0, 3040f, 0.18f, 0.035f);
        Mode(s, 0, 210f, 0.3f, 0.03f);
        Finish(s, 0.6f);
    }

    /// <summary>Coins: a few bright bell pings, scattered a little in time.</summary>
    static void MakeCoins(float[] s)
    {
        float[] at = { 0f, 0.05f, 0.11f, 0.19f };
        float[] pitch = { 2630f, 3120f, 2890f, 3510f };
        for (int k = 0; k < at.Length; k++)
        {
            int start = Samples(at[k]);
            float g = 1f - 0.15f * k;
            Mode(s, start, pitch[k], 0.5f * g, 0.06f);
            Mode(s, start, pitch[k] * 2.76f, 0.18f * g, 0.025f);
            Mode(s, start, pitch[k] * 0.5f, 0.12f * g, 0.05f);
        }
        Finish(s, 0.45f, 0.05f);
    }

    /// <summary>An unlock: a bright major arpeggio rising to a held chord, in a small room.</summary>
    static void MakeFanfare(float[] s)
    {
        float[] notes = { 72, 76, 79, 84 };
        for (int k = 0; k < notes.Length; k++)
        {
            int start = Samples(0.1f * k);
            float hold = k == notes.Length - 1 ? 0.75f : 0.5f - 0.1f * k;
            Note(s, start, Midi(notes[k]), 0.5f, 0.006f, hold, 0.3f, 3, vibrato: k == notes.Length - 1);
        }
        // The chord under the last note.
        Note(s, Samples(0.3f), Midi(64), 0.18f, 0.05f, 0.55f, 0.4f, 5);
        Note(s, Samples(0.3f), Midi(67), 0.18f, 0.05f, 0.55f, 0.4f, 5);
        Echo(s, 0.11f, 0.3f);
        Finish(s, 0.6f, 0.1f);
    }

    /// <summary>The bubble grows: a soft tone that rises and shimmers, under airy noise.</summary>
    static void MakeBubbleSwell(float[] s)
    {
        var noise = new Noise(101u);
        var bp = new BandPass(2000f, 1.5f);
        double p1 = 0, p2 = 0, p3 = 0;
        float len = s.Length / Rate;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / Rate;
            float x = t / len;
            float f = 220f * MathF.Pow(2f, 1.4f * x * x * (3f - 2f * x));
            p1 += f / Rate; p2 += f * 1.5f / Rate; p3 += f * 2.005f / Rate;
            float env = Swell(t, 0.6f, len - 0.5f, 0.5f);
            float shimmer = 0.5f + 0.5f * MathF.Sin(MathF.PI * 2f * 6f * t);
            bp.Set(1200f + 3000f * x, 1.5f);
            s[i] = env * (0.5f * MathF.Sin(MathF.PI * 2f * (float)p1) + 0.22f * MathF.Sin(MathF.PI * 2f * (float)p2)
                + 0.12f * shimmer * MathF.Sin(MathF.PI * 2f * (float)p3) + 0.25f * bp.Next(noise.Next()));
        }
        Echo(s, 0.09f, 0.25f);
        Finish(s, 0.5f, 0.1f);
    }

    /// <summary>A ship's horn: two low reedy tones a fifth apart, slow to speak, through a muffling filter.</summary>
    static void MakeShipHorn(float[] s)
    {
        var lp = new OnePole(700f);
        var lp2 = new OnePole(900f);
        double p1 = 0, p2 = 0;
        float len = s.Length / Rate;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / Rate;
            float wobble = 1f + 0.004f * MathF.Sin(MathF.PI * 2f * 4.5f * t);
            p1 += 98f * wobble / Rate;
            p2 += 147f * wobble / Rate;
            float saw1 = 2f * (float)(p1 - Math.Floor(p1)) - 1f;
            float saw2 = 2f * (float)(p2 - Math.Floor(p2)) - 1f;
            s[i] = lp2.Low(lp.Low(saw1 + 0.7f * saw2)) * Swell(t, 0.25f, len - 0.6f, 0.55f);
        }
        Echo(s, 0.23f, 0.3f, 1500f);
        Finish(s, 0.65f, 0.05f);
    }

    /// <summary>A small tick for buttons.</summary>
    static void MakeClick(float[] s)
    {
        Mode(s, 0, 1800f, 0.6f, 0.008f);
        Mode(s, 0, 3600f, 0.2f, 0.004f);
        Finish(s, 0.35f);
    }

    // --- music and the sea -----------------------------------------------------------------------

    /// <summary>A note with a soft attack, a hold and a release, of a few odd harmonics.</summary>
    static void Note(float[] into, int start, float frequency, float gain, float attack, float hold, float release, int partials,
        bool vibrato = false, bool wrap = false)
    {
        int n = Samples(attack + hold + release);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            int at = start + i;
            if (wrap) at %= into.Length;
            else if (at >= into.Length) break;
            float t = i / Rate;
            float f = vibrato ? frequency * (1f + 0.006f * MathF.Sin(MathF.PI * 2f * 5.5f * t) * MathF.Min(1f, t / 0.3f)) : frequency;
            phase += MathF.PI * 2f * f / Rate;
            into[at] += gain * Soft((float)phase, partials) * Swell(t, attack, attack + hold, release);
        }
    }

    /// <summary>A plucked note: a fast rise and a long fall, brighter at the start.</summary>
    static void Pluck(float[] into, int start, float frequency, float gain, float decay)
    {
        int n = Samples(decay * 6f);
        float w = MathF.PI * 2f * frequency / Rate;
        for (int i = 0; i < n; i++)
        {
            int at = (start + i) % into.Length;
            float t = i / Rate;
            float env = Strike(t, 0.004f, decay);
            into[at] += gain * env * (MathF.Sin(w * i) + 0.3f * MathF.Sin(2f * w * i) * MathF.Exp(-t / (decay * 0.3f)));
        }
    }

    /// <summary>The calm island tune: eight bars of a slow C–Am–F–G with a warm pad, a round bass and a plucked
    /// pentatonic line, made so the last bar's tails fall onto the first and the loop has no seam.</summary>
    static void MakeMusic(float[] s)
    {
        float beat = MusicBeat;
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        int[] roots = { 48, 45, 41, 43 };
        // Bar by bar: eighth-note scale steps of the melody (-1 rests), two passes of the progression.
        int[] scale = { 72, 74, 76, 79, 81, 84 };
        int[][] line =
        {
            new[] { 2, -1, 3, 2, 0, -1, 1, -1 }, new[] { 4, -1, 3, -1, 2, 0, -1, -1 },
            new[] { 0, -1, 2, 3, 4, -1, 3, -1 }, new[] { 1, -1, 2, -1, 1, 0, -1, -1 },
            new[] { 2, 3, 4, -1, 5, -1, 4, 3 }, new[] { 2, -1, 0, -1, 2, 3, -1, -1 },
            new[] { 3, -1, 2, 0, 1, -1, 2, -1 }, new[] { 1, -1, -1, 0, -1, -1, -1, -1 },
        };
        for (int bar = 0; bar < 8; bar++)
        {
            int chord = bar % 4;
            int barStart = Samples(bar * 4 * beat);
            foreach (int note in chords[chord])
                Note(s, barStart, Midi(note), 0.09f, 0.6f, 4 * beat - 0.6f, 0.9f, 5, wrap: true);
            Note(s, barStart, Midi(roots[chord]), 0.22f, 0.02f, 1.5f * beat, 0.5f, 3, wrap: true);
            Note(s, barStart + Samples(2 * beat), Midi(roots[chord] + 7), 0.16f, 0.02f, 1.2f * beat, 0.5f, 3, wrap: true);
            for (int e = 0; e < 8; e++)
            {
                int step = line[bar][e];
                if (step < 0) continue;
                Pluck(s, barStart + Samples(e * beat / 2f), Midi(scale[step]), 0.16f, 0.35f);
            }
        }
        // A room for the pluck and the pad, folded over the seam as well.
        var room = (float[])s.Clone();
        int d = Samples(0.27f);
        var lp = new OnePole(2500f);
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < s.Length; i++)
                room[(i + d) % s.Length] += 0.35f * lp.Low(room[i]);
        for (int i = 0; i < s.Length; i++) s[i] = 0.8f * s[i] + 0.2f * room[i];
        Finish(s, 0.35f, 0f);
    }

    /// <summary>Waves on a shore: deep rolling noise rising and falling three times, with foam hiss on each crest,
    /// cross-faded at the seam so it loops.</summary>
    static void MakeSea(float[] s)
    {
        int n = s.Length, overlap = Samples(1f);
        var noise = new Noise(111u);
        var deep = new OnePole(380f);
        var deep2 = new OnePole(380f);
        var hiss = new BandPass(3500f, 0.7f);
        var buffer = new float[n + overlap];
        float len = n / Rate;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / Rate;
            float wave = 0.5f - 0.5f * MathF.Cos(MathF.PI * 2f * 3f * t / len);
            float slow = 0.5f - 0.5f * MathF.Cos(MathF.PI * 2f * t / len);
            float rumble = deep2.Low(deep.Low(noise.Next()));
            float foam = hiss.Next(noise.Next()) * wave * wave * wave;
            buffer[i] = 2.2f * rumble * (0.35f + 0.65f * wave) * (0.8f + 0.2f * slow) + 0.12f * foam;
        }
        for (int i = 0; i < n; i++) s[i] = buffer[i];
        for (int i = 0; i < overlap; i++)
        {
            float k = i / (float)overlap;
            s[i] = buffer[n + i] * (1f - k) + buffer[i] * k;
        }
        Finish(s, 0.3f, 0f);
    }
}
