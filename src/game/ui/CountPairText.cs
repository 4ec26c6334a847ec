using System.Globalization;

/// <summary>"count / capacity" as the HUD and the factories write it, made once per pair: a count that changes
/// every pickup must not cost a new string each time.</summary>
public static class CountPairText
{
    static readonly Dictionary<long, string> pairs = new();
    const int MaxPairs = 8192;

    public static string Of(int count, int capacity)
    {
        long key = ((long)count << 32) | (uint)capacity;
        if (pairs.TryGetValue(key, out var s)) return s;
        s = count.ToString(CultureInfo.InvariantCulture) + " / " + capacity.ToString(CultureInfo.InvariantCulture);
        // Far more pairs than a game meets: start again rather than grow for ever.
        if (pairs.Count >= MaxPairs) pairs.Clear();
        pairs[key] = s;
        return s;
    }
}
