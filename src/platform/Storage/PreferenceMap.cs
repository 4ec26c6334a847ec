namespace Lifebubble.Platform;

internal enum PreferenceKind : byte { Int, Float, String }

internal readonly struct PreferenceValue
{
    public readonly PreferenceKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    PreferenceValue(PreferenceKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        Float = f;
        String = s;
    }

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0, null);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue Of(string value) => new(PreferenceKind.String, 0, 0, value);

    // Floats compare by bit pattern so NaN and -0 count as real changes (or non-changes).
    public bool SameAs(PreferenceValue other) => Kind == other.Kind && Kind switch
    {
        PreferenceKind.Int => Int == other.Int,
        PreferenceKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(String, other.String, StringComparison.Ordinal),
    };
}

/// <summary>The in-memory map both stores read from.</summary>
internal sealed class PreferenceMap
{
    readonly Dictionary<string, PreferenceValue> entries;

    public PreferenceMap() => entries = new(StringComparer.Ordinal);
    public PreferenceMap(PreferenceMap source) => entries = new(source.entries, StringComparer.Ordinal);

    public int Count => entries.Count;
    public IEnumerable<string> Keys => entries.Keys;
    public IEnumerable<KeyValuePair<string, PreferenceValue>> Entries => entries;

    public int GetInt(string key, int defaultValue) =>
        key != null && entries.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        key != null && entries.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        key != null && entries.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String! : defaultValue;

    public bool HasKey(string key) => key != null && entries.ContainsKey(key);

    public bool TryGet(string key, out PreferenceValue value) => entries.TryGetValue(key, out value);

    /// <summary>Stores the value; false when the key already held exactly this, so nothing needs writing.</summary>
    public bool Set(string key, PreferenceValue value)
    {
        if (entries.TryGetValue(key, out var old) && old.SameAs(value)) return false;
        entries[key] = value;
        return true;
    }

    public bool Delete(string key) => entries.Remove(key);

    public void Clear() => entries.Clear();

    /// <summary>
    /// Screens a key and value coming from game code. A null key cannot be stored and a null
    /// string cannot be written (the column is NOT NULL), so neither may poison later commits.
    /// </summary>
    public static bool CheckKey(string? key, string operation)
    {
        if (key != null) return true;
        Log.Once("prefs-null-key-" + operation, $"Preferences: {operation} with a null key ignored.", LogLevel.Error);
        return false;
    }

    public static string CheckString(string key, string? value)
    {
        if (value != null) return value;
        Log.Once("prefs-null-string", $"Preferences: null string for '{key}' stored as empty.", LogLevel.Warning);
        return "";
    }
}
