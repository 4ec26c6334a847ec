namespace Pellix.Extensions;

/// <summary>Random orders and picks over any sequence.</summary>
public static class EnumerableExtension
{
    /// <summary>The items in a new random order (the source is left as it is).</summary>
    public static IEnumerable<T> Shuffle<T>(this IEnumerable<T> source)
    {
        var list = new List<T>(source);
        GenericTools.Shuffle(list);
        return list;
    }

    public static IEnumerable<T> PickRandom<T>(this IEnumerable<T> source, int count)
        => count <= 0 ? Enumerable.Empty<T>() : source.Shuffle().Take(count);

    /// <summary>One item at random; the default when there is none.</summary>
    public static T? PickRandom<T>(this IEnumerable<T> source)
    {
        foreach (var item in source.PickRandom(1)) return item;
        return default;
    }
}

/// <summary>Small dictionary and list helpers.</summary>
public static class GenericTools
{
    public static Dictionary<TKey, TValue> AddIfNotExist<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key, TValue value)
        where TKey : notnull
    {
        dictionary.TryAdd(key, value);
        return dictionary;
    }

    public static void AddOrUpdate<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key, TValue value) where TKey : notnull
        => dictionary[key] = value;

    /// <summary>Fisher–Yates from the end, each index drawn without bias, so every order is equally likely at any
    /// length. Draws come from the game's seeded source, so a replay shuffles the same way.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        var random = GameRandom.Shared;
        int n = list.Count;
        while (n > 1)
        {
            int k = UniformIndex(random, n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>Swaps item i with item indices[i] for each position of the index list; indices outside the list are skipped.</summary>
    public static void Shuffle<T>(this IList<T> list, IList<int> indices)
    {
        for (int i = 0; i < indices.Count; i++)
        {
            int j = indices[i];
            if (i >= list.Count || (uint)j >= (uint)list.Count) continue;
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>Uniform in [0, n): a 32-bit draw scaled by n, redrawn in the rare low band that would favour some indices.</summary>
    internal static int UniformIndex(GameRandom random, int n)
    {
        uint range = (uint)n;
        ulong m = (ulong)random.NextUInt() * range;
        uint low = (uint)m;
        if (low < range)
        {
            uint threshold = (0u - range) % range;
            while (low < threshold)
            {
                m = (ulong)random.NextUInt() * range;
                low = (uint)m;
            }
        }
        return (int)(m >> 32);
    }
}

public static class ColliderExtensions
{
    /// <summary>The inventory on the collider's own object, if any.</summary>
    public static Pellix.Inventory.Inventory? GetInventory(this Collider collider)
        => collider.Exists() ? collider.GetComponent<Pellix.Inventory.Inventory>() : null;
}
