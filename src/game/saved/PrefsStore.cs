using System.Buffers.Binary;

/// <summary>The one way into the save store, with the saved encodings of booleans, 64-bit values and int arrays.</summary>
public static class PrefsStore
{
    const byte Int32ArrayKind = 1;

    static IPreferences Store
    {
        get
        {
            var engine = Engine.Current;
            if (engine.Preferences == null)
            {
                // Without a store the run still plays; nothing of it outlives the process.
                Log.Warning("No preferences store is set; progress of this run is kept in memory only.");
                engine.Preferences = new MemoryPreferences();
            }
            return engine.Preferences;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key) => Store.GetString(key, "");
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>Writes the characters as the key's string; the store copies them, the caller keeps its buffer.</summary>
    public static void SetString(string key, ReadOnlySpan<char> value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Keeps a text the game could not use aside under <c>key_Corrupt</c> before the key is written again;
    /// a text kept before is not copied again. Returns the key it went to, or null.</summary>
    public static string? KeepAside(string key, string text) => PreferenceAside.Keep(Store, key, text);

    /// <summary>The text of a row found under the key at start that could not be read as its type (already kept
    /// aside; the key reads as absent); null when there is none or the key was written since.</summary>
    public static string? UnreadableRow(string key) => Store.UnreadableText(key);

    /// <summary>Whether this very text is already kept aside for the key.</summary>
    public static bool IsKeptAside(string key, string text) => PreferenceAside.IsKept(Store, key, text);

    /// <summary>True only when the stored integer is exactly 1.</summary>
    public static bool GetBool(string key, bool defaultValue = false) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static bool SetBool(string key, bool value)
    {
        Store.SetInt(key, value ? 1 : 0);
        return true;
    }

    public static long GetLong(string key, long defaultValue = 0) => GetLong(key + "_lowBits", key + "_highBits", defaultValue);

    public static void SetLong(string key, long value) => SetLong(key + "_lowBits", key + "_highBits", value);

    /// <summary>The two entries of a 64-bit value, named once for a value written often.</summary>
    public sealed class LongKey(string key)
    {
        public string Key { get; } = key;
        public string Low { get; } = key + "_lowBits";
        public string High { get; } = key + "_highBits";
        /// <summary>Both halves are stored (one alone is a torn value).</summary>
        public bool IsWhole => HasKey(Low) && HasKey(High);
        public bool IsAbsent => !HasKey(Low) && !HasKey(High);
    }

    public static long GetLong(LongKey key, long defaultValue = 0) => GetLong(key.Low, key.High, defaultValue);

    public static void SetLong(LongKey key, long value) => SetLong(key.Low, key.High, value);

    static long GetLong(string lowKey, string highKey, long defaultValue)
    {
        int low = Store.GetInt(lowKey, unchecked((int)defaultValue));
        int high = Store.GetInt(highKey, (int)(defaultValue >> 32));
        return ((long)high << 32) | (uint)low;
    }

    static void SetLong(string lowKey, string highKey, long value)
    {
        Store.SetInt(lowKey, unchecked((int)value));
        Store.SetInt(highKey, (int)(value >> 32));
    }

    /// <summary>Raised as each commit that writes something begins; what its listeners set goes into that commit.</summary>
    public static Listeners BeforeCommitWrites => Store.BeforeWrite;

    /// <summary>Reads an int array; an unreadable entry logs, reads as empty and is left as it is.</summary>
    public static int[] GetIntArray(string key)
    {
        var store = Store;
        if (!store.HasKey(key))
        {
            // A row saved under another type may still hold the array's text; anything else reads as absent (the
            // store has said what it could not read).
            return store.UnreadableText(key) is string row && DecodeIntArray(row, out var kept) == null ? kept : Array.Empty<int>();
        }
        switch (DecodeIntArray(store.GetString(key, ""), out var values))
        {
            case null: return values;
            case ArrayFault.Length: Log.Error("Corrupt preference file for " + key); break;
            case ArrayFault.Kind: Log.Error(key + " is not a " + "Int32" + " array"); break;
        }
        return Array.Empty<int>();
    }

    enum ArrayFault { Length, Kind }

    static ArrayFault? DecodeIntArray(string text, out int[] values)
    {
        values = Array.Empty<int>();
        var bytes = new byte[(text.Length * 3 + 3) / 4];
        // Text that is not Base64, or no bytes at all, cannot hold even the kind byte.
        if (!Convert.TryFromBase64String(text, bytes, out int count) || count == 0 || (count - 1) % 4 != 0) return ArrayFault.Length;
        if (bytes[0] != Int32ArrayKind) return ArrayFault.Kind;
        values = new int[(count - 1) / 4];
        for (int i = 0; i < values.Length; i++)
            values[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1 + 4 * i, 4));
        return null;
    }

    public static bool SetIntArray(string key, int[]? values)
    {
        values ??= Array.Empty<int>();
        var bytes = new byte[values.Length * 4 + 1];
        bytes[0] = Int32ArrayKind;
        for (int i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1 + 4 * i, 4), values[i]);
        Store.SetString(key, Convert.ToBase64String(bytes));
        return true;
    }
}
