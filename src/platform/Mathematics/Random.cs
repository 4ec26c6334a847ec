using System.Numerics;

namespace Lifebubble.Platform;

/// <summary>
/// Seedable random source (xoshiro128**). Game code draws from <see cref="Shared"/>, which a
/// fresh engine reseeds (the app then with its own seed), so one seed replays one run. Not thread-safe: draw on the main thread.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed) => SetSeed(seed);

    public GameRandom() : this(System.Random.Shared.Next()) { }

    public static GameRandom Shared { get; } = new();

    /// <summary>A second sequence, reseeded with the shared one, for draws the world must not feel: what a menu or a
    /// reward draws (some only on a fresh day or a claim) would otherwise move every drop and blow drawn after it.</summary>
    public static GameRandom Aside { get; } = new();

    /// <summary>Restarts the shared sequences; everything drawn afterwards follows from seed.</summary>
    internal static void Reseed(int seed)
    {
        Shared.SetSeed(seed);
        Aside.SetSeed(seed ^ 0x5A17E);
    }

    public void SetSeed(int seed)
    {
        ulong state = (uint)seed;
        ulong a = SplitMix64(ref state);
        ulong b = SplitMix64(ref state);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1; // the all-zero state would repeat zeros forever
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1], both ends possible.</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>Uniform in [0, 1), for draws like a yaw in [0, 360).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [0, 1) with double precision.</summary>
    public double NextDouble()
    {
        ulong bits = ((ulong)NextUInt() << 32) | NextUInt();
        return (bits >> 11) * (1.0 / 9007199254740992.0);
    }

    /// <summary>Uniform float in [min, max], both ends possible (order of the bounds does not matter).</summary>
    public float Range(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max))
        {
            Log.Warning($"Random range [{min}, {max}] is not finite; using 0.");
            return 0f;
        }
        float value = min + (max - min) * Value;
        return Math.Clamp(value, MathF.Min(min, max), MathF.Max(min, max));
    }

    /// <summary>Uniform int in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>Uniform point in the unit disc.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            float radius = MathF.Sqrt(Value);
            float angle = NextFloat() * 2f * MathF.PI;
            return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }
    }

    /// <summary>Uniform direction.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            float z = Value * 2f - 1f;
            float angle = NextFloat() * 2f * MathF.PI;
            float ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z);
        }
    }

    /// <summary>Uniform point in the unit ball.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            Vector3 direction = OnUnitSphere;
            return direction * MathF.Cbrt(Value);
        }
    }

    private static ulong SplitMix64(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
