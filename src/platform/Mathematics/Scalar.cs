namespace Lifebubble.Platform;

/// <summary>Scalar helpers with the exact thresholds the game logic was tuned against.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    // The game's formulas are written with this literal, so keep it rather than 180/PI.
    public const float Rad2Deg = 57.29578f;
    /// <summary>The smallest positive subnormal float, not the machine epsilon.</summary>
    public const float Epsilon = float.Epsilon;

    public static float Clamp(float value, float min, float max) =>
        value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) =>
        value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> sits between a and b, clamped to [0, 1]; 0 when a == b.</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a != b ? Clamp01((value - a) / (b - a)) : 0f;

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>|a − b| below a millionth of the larger magnitude, with a floor for values near zero.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    /// <summary>Nearest whole number with halves to even: 0.5 → 0, 1.5 → 2, 2.5 → 2.</summary>
    public static int RoundHalfEven(float f) => ToInt(Math.Round((double)f, MidpointRounding.ToEven));

    /// <summary>Same as <see cref="RoundHalfEven"/>; every float-to-count conversion rounds this way.</summary>
    public static int RoundToInt(float f) => RoundHalfEven(f);

    public static int FloorToInt(float f) => ToInt(Math.Floor(f));

    public static int CeilToInt(float f) => ToInt(Math.Ceiling(f));

    /// <summary>Drops the fraction (toward zero): 2.9 → 2, -2.9 → -2.</summary>
    public static int TruncToInt(float f) => ToInt(Math.Truncate(f));

    /// <summary>Wraps t into [0, length).</summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f))
        {
            Log.Warning($"Repeat called with length {length}; returning 0.");
            return 0f;
        }
        return Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    }

    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    /// <summary>
    /// Critically damped approach of <paramref name="target"/> that never overshoots it.
    /// A non-positive frame delta leaves value and velocity untouched.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * k;
        float output = target + (change + temp) * k;
        // Landed past the target: stop on it.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }

    private static int ToInt(double rounded)
    {
        if (double.IsNaN(rounded))
        {
            Log.Warning("NaN converted to an integer; using 0.");
            return 0;
        }
        if (rounded >= int.MaxValue) return int.MaxValue;
        if (rounded <= int.MinValue) return int.MinValue;
        return (int)rounded;
    }
}
