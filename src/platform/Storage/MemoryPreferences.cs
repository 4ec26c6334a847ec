namespace Lifebubble.Platform;

/// <summary>
/// A store that never touches the disk, for tests. Commits are counted so a test can see the
/// frame loop commit; <see cref="Clone"/> hands a copy to the next "run" of a test host.
/// </summary>
public sealed class MemoryPreferences : IPreferences
{
    readonly PreferenceMap map;
    bool pending;

    public MemoryPreferences() => map = new PreferenceMap();

    MemoryPreferences(PreferenceMap contents) => map = new PreferenceMap(contents);

    public int CommitCount { get; private set; }
    public Listeners BeforeWrite { get; } = new();
    public int Count => map.Count;
    public IReadOnlyCollection<string> Keys => map.Keys.ToArray();

    /// <summary>A new store holding the same entries, as if the game quit and started on this store.</summary>
    public MemoryPreferences Clone() => new(map);

    public int GetInt(string key, int defaultValue = 0) => map.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0) => map.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => map.GetString(key, defaultValue);
    public bool HasKey(string key) => map.HasKey(key);

    public void SetInt(string key, int value)
    {
        if (PreferenceMap.CheckKey(key, nameof(SetInt))) Set(key, PreferenceValue.Of(value));
    }

    public void SetFloat(string key, float value)
    {
        if (PreferenceMap.CheckKey(key, nameof(SetFloat))) Set(key, PreferenceValue.Of(value));
    }

    public void SetString(string key, string value)
    {
        if (PreferenceMap.CheckKey(key, nameof(SetString)))
            Set(key, PreferenceValue.Of(PreferenceMap.CheckString(key, value)));
    }

    public void SetString(string key, ReadOnlySpan<char> value)
    {
        if (!PreferenceMap.CheckKey(key, nameof(SetString))) return;
        PreferenceMap.KeepOtherKind(this, map, key, PreferenceKind.String);
        pending |= map.Set(key, value);
    }

    void Set(string key, PreferenceValue value)
    {
        PreferenceMap.KeepOtherKind(this, map, key, value);
        pending |= map.Set(key, value);
    }

    public void DeleteKey(string key)
    {
        if (key != null) pending |= map.Delete(key);
    }

    public void DeleteAll()
    {
        map.Clear();
        pending = true;
    }

    public string? UnreadableText(string key) => map.UnreadableText(key);

    /// <summary>Stands for a row of the wrong type met at open, as the file store meets one: the text is kept aside
    /// and the key reads as absent.</summary>
    public void PutUnreadableRow(string key, string text)
    {
        map.Delete(key);
        PreferenceAside.Keep(this, key, text);
        map.SetUnreadable(key, text);
    }

    public void Commit()
    {
        CommitCount++;
        if (!pending) return;
        BeforeWrite.Raise();
        pending = false;
    }

    public void Dispose() { }
}
