using System.Runtime.InteropServices;

namespace Lifebubble.Platform;

internal enum PreferenceKind : byte { Int, Float, String }

internal readonly struct PreferenceValue
{
    public readonly PreferenceKind Kind;
    public readonly int Int;
    public readonly float Float;
    // A string kind holds a string, or the store's own buffer of a text written as characters.
    readonly object? text;

    PreferenceValue(PreferenceKind kind, int i, float f, object? text)
    {
        Kind = kind;
        Int = i;
        Float = f;
        this.text = text;
    }

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0, null);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue Of(string value) => new(PreferenceKind.String, 0, 0, value);
    public static PreferenceValue Of(TextBuffer value) => new(PreferenceKind.String, 0, 0, value);

    /// <summary>The string value (made from the buffer once per change when it was written as characters).</summary>
    public string? String => text is TextBuffer b ? b.AsString() : (string?)text;

    /// <summary>The string value's characters, without making a string.</summary>
    public ReadOnlySpan<char> Chars => text is TextBuffer b ? b.Span : ((string?)text).AsSpan();

    /// <summary>The store's buffer behind this value, when it has one.</summary>
    public TextBuffer? Buffer => text as TextBuffer;

    /// <summary>The same value with a buffer of its own, for a copy of the map.</summary>
    public PreferenceValue Detached() => text is TextBuffer b ? Of(b.AsString()) : this;

    /// <summary>The value as text, for a copy kept aside under a string key.</summary>
    public string AsText() => Kind switch
    {
        PreferenceKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PreferenceKind.Float => Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => String!,
    };

    public string KindName => NameOf(Kind);

    public static string NameOf(PreferenceKind kind) => kind switch { PreferenceKind.Int => "int", PreferenceKind.Float => "float", _ => "string" };

    // Floats compare by bit pattern so NaN and -0 count as real changes (or non-changes).
    public bool SameAs(PreferenceValue other) => Kind == other.Kind && Kind switch
    {
        PreferenceKind.Int => Int == other.Int,
        PreferenceKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => Chars.SequenceEqual(other.Chars),
    };
}

/// <summary>
/// A text a store keeps in characters of its own: written again and again (an inventory on every change), it is
/// copied into the same array, and a string is made only when someone reads it.
/// </summary>
internal sealed class TextBuffer
{
    char[] chars = Array.Empty<char>();
    int length;
    string? asString;

    public ReadOnlySpan<char> Span => chars.AsSpan(0, length);

    public void CopyFrom(ReadOnlySpan<char> value)
    {
        if (chars.Length < value.Length) chars = new char[Math.Max(value.Length, chars.Length * 2)];
        value.CopyTo(chars);
        length = value.Length;
        asString = null;
    }

    public string AsString() => asString ??= new string(chars, 0, length);
}

/// <summary>The in-memory map both stores read from.</summary>
internal sealed class PreferenceMap
{
    readonly Dictionary<string, PreferenceValue> entries;
    // Rows met at open that could not be read as their type, by key, until the key is written.
    Dictionary<string, string>? unreadable;

    public PreferenceMap() => entries = new(StringComparer.Ordinal);
    public PreferenceMap(PreferenceMap source)
    {
        entries = new(source.entries.Count, StringComparer.Ordinal);
        // A buffer is the source's own and changes with it: the copy gets the text as it is now.
        foreach (var (key, value) in source.entries) entries[key] = value.Detached();
        // The row is still in the file the next run opens.
        if (source.unreadable != null) unreadable = new(source.unreadable, StringComparer.Ordinal);
    }

    public void SetUnreadable(string key, string text) => (unreadable ??= new(StringComparer.Ordinal))[key] = text;

    public string? UnreadableText(string key) =>
        key != null && unreadable != null && unreadable.TryGetValue(key, out var text) ? text : null;

    void Written(string key)
    {
        if (unreadable != null && unreadable.Count > 0) unreadable.Remove(key);
    }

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
        Written(key);
        return true;
    }

    /// <summary>Stores the characters as the key's string, in a buffer of the map's own (kept for the next change of
    /// the key); false when the key already held exactly this text.</summary>
    public bool Set(string key, ReadOnlySpan<char> text)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, key, out bool existed);
        if (existed && slot.Kind == PreferenceKind.String)
        {
            if (slot.Chars.SequenceEqual(text)) return false;
            if (slot.Buffer is TextBuffer own)
            {
                own.CopyFrom(text);
                return true;
            }
        }
        var buffer = new TextBuffer();
        buffer.CopyFrom(text);
        slot = PreferenceValue.Of(buffer);
        if (!existed) Written(key);
        return true;
    }

    public bool Delete(string key)
    {
        Written(key);
        return entries.Remove(key);
    }

    public void Clear()
    {
        entries.Clear();
        unreadable = null;
    }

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

    /// <summary>
    /// Before a key changes kind (the game writes a string where an int was saved), the old value goes aside:
    /// the game asked for another kind than the save holds, and must not wipe what it could not read.
    /// </summary>
    public static void KeepOtherKind(IPreferences store, PreferenceMap map, string key, PreferenceValue next) =>
        KeepOtherKind(store, map, key, next.Kind);

    public static void KeepOtherKind(IPreferences store, PreferenceMap map, string key, PreferenceKind next)
    {
        if (!map.TryGet(key, out var old) || old.Kind == next) return;
        if (key.Contains(PreferenceAside.Suffix, StringComparison.Ordinal)) return;
        var aside = PreferenceAside.Keep(store, key, old.AsText());
        if (aside != null)
            Log.Warning($"Preferences: '{key}' held {old.KindName} {Log.Quote(old.AsText())} and is now written as {PreferenceValue.NameOf(next)}; the old value is kept as '{aside}'.");
    }

    public static string CheckString(string key, string? value)
    {
        if (value != null) return value;
        Log.Once("prefs-null-string", $"Preferences: null string for '{key}' stored as empty.", LogLevel.Warning);
        return "";
    }
}

/// <summary>
/// A value the game could not read is kept aside under <c>key_Corrupt</c> (then <c>_Corrupt2</c>, ...), so
/// whatever the game writes under the key next cannot destroy it.
/// </summary>
public static class PreferenceAside
{
    public const string Suffix = "_Corrupt";
    const int MaxCopies = 10;

    /// <summary>Keeps the text aside unless this very text is kept already. Returns the key it went to, or null
    /// when it was kept before (or the copies are used up: that is logged).</summary>
    public static string? Keep(IPreferences store, string key, string text)
    {
        for (int n = 1; n <= MaxCopies; n++)
        {
            var aside = Name(key, n);
            if (!store.HasKey(aside))
            {
                store.SetString(aside, text);
                return aside;
            }
            if (Holds(store, aside, text)) return null;
        }
        Log.Once("prefs-aside-full-" + key,
            $"Preferences: '{key}' already has {MaxCopies} damaged values kept aside; this one ({Log.Quote(text)}) is not kept.",
            LogLevel.Warning);
        return null;
    }

    public static bool IsKept(IPreferences store, string key, string text)
    {
        for (int n = 1; n <= MaxCopies; n++)
        {
            var aside = Name(key, n);
            if (!store.HasKey(aside)) return false;
            if (Holds(store, aside, text)) return true;
        }
        return false;
    }

    static string Name(string key, int n) =>
        key + Suffix + (n == 1 ? "" : n.ToString(System.Globalization.CultureInfo.InvariantCulture));

    // An int or float under the name reads as the default; a default no text can equal tells them apart.
    static bool Holds(IPreferences store, string aside, string text) =>
        string.Equals(store.GetString(aside, "\0not a string"), text, StringComparison.Ordinal);
}
