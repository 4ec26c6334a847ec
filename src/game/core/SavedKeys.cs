/// <summary>Waits of a given length, made once per length so paces that repeat allocate nothing.</summary>
public static class PaceWaits
{
    static readonly Dictionary<float, WaitSeconds> cache = new();

    public static WaitSeconds Get(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        if (cache.TryGetValue(seconds, out var w)) return w;
        // A curve read at many odd points could grow this without end.
        if (cache.Count > 512) cache.Clear();
        w = Wait.Seconds(seconds);
        cache[seconds] = w;
        return w;
    }
}

/// <summary>Saved-key strings made once and reused while the world stays the same, so reading and writing
/// progress every pace allocates nothing.</summary>
public static class SavedKeys
{
    static int index = int.MinValue;
    static string prefix = "";

    /// <summary>The same text as the level manager's prefix, kept until the active world changes.</summary>
    public static string LevelPrefix
    {
        get
        {
            int i = SceneManager.Current.ActiveScene.buildIndex;
            if (i != index)
            {
                index = i;
                prefix = LevelManager.LevelPrefix;
            }
            return prefix;
        }
    }
}

/// <summary>One saved key built from a world prefix and fixed parts, rebuilt only when the prefix changes.</summary>
public sealed class CachedKey
{
    string? builtFor, partA, partB, partC;
    string key = "";

    public string Get(string a, string b = "", string c = "")
    {
        var p = SavedKeys.LevelPrefix;
        if (!ReferenceEquals(p, builtFor) || !ReferenceEquals(a, partA) || !ReferenceEquals(b, partB) || !ReferenceEquals(c, partC))
        {
            builtFor = p; partA = a; partB = b; partC = c;
            key = p + a + b + c;
        }
        return key;
    }

    /// <summary>A key of fixed parts that does not start with the world prefix.</summary>
    public string Plain(string a, string b, string c = "")
    {
        if (!ReferenceEquals(a, partA) || !ReferenceEquals(b, partB) || !ReferenceEquals(c, partC) || builtFor != null)
        {
            builtFor = null; partA = a; partB = b; partC = c;
            key = a + b + c;
        }
        return key;
    }
}
