using System.Globalization;

/// <summary>Number mapping, the short number format and random floats.</summary>
public static class MathUtil
{
    /// <summary>Linear remap of t from [a, b] to [c, d], unclamped. An empty source range maps everything to c.</summary>
    public static float Map(float a, float b, float c, float d, float t)
    {
        if (a == b) return c;
        return (d - c) * ((t - a) / (b - a)) + c;
    }

    /// <summary>Turns a 2D vector counter-clockwise by <paramref name="delta"/> radians.</summary>
    public static Vector2 Rotate(Vector2 v, float delta)
    {
        float cos = MathF.Cos(delta), sin = MathF.Sin(delta);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>1999 as "1.9K", 999999 as "999.9K", 1000000 as "1M"; below 1000 as it is.</summary>
    public static string GetAbbreviatedString(double number)
    {
        if (number > 999999)
            return (Math.Floor(number / 100000) * 100000 / 1000000).ToString("0.#", CultureInfo.InvariantCulture) + "M";
        if (number >= 1000)
            return (Math.Floor(number / 100) * 100 / 1000).ToString("0.#", CultureInfo.InvariantCulture) + "K";
        return number.ToString("0.#", CultureInfo.InvariantCulture);
    }

    public static float NextFloat(GameRandom random, float min, float max) => min + (max - min) * (float)random.NextDouble();

    public static float NextFloat(GameRandom random) => (float)random.NextDouble();
}

/// <summary>Several (min, max) ranges; a draw picks one range, each equally likely whatever its width, and a
/// uniform value inside it.</summary>
[DesignData]
public class RandomInRanges
{
    public List<Vector2> Ranges = new();

    public float GetRandomValue()
    {
        // Nothing to draw from: the neutral value.
        if (Ranges == null || Ranges.Count == 0) return 0f;
        var r = Ranges[GameRandom.Shared.Range(0, Ranges.Count)];
        return GameRandom.Shared.Range(r.X, r.Y);
    }
}
