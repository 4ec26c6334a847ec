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

    /// <summary>Whether this very text is already kept aside for the key.</summary>
    public static bool IsKeptAside(string key, string text) => PreferenceAside.IsKept(Store, key, text);

    /// <summary>True only when the stored integer is exactly 1.</summary>
    public static bool GetBool(string key, bool defaultValue = false) => Store.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static bool SetBool(string key, bool value)
    {
        Store.SetInt(key, value ? 1 : 0);
        return true;
    }

    public static long GetLong(string key, long defaultValue = 0)
    {
        int low = Store.GetInt(key + "_lowBits", unchecked((int)defaultValue));
        int high = Store.GetInt(key + "_highBits", (int)(defaultValue >> 32));
        return ((long)high << 32) | (uint)low;
    }

    public static void SetLong(string key, long value)
    {
        Store.SetInt(key + "_lowBits", unchecked((int)value));
        Store.SetInt(key + "_highBits", (int)(value >> 32));
    }

    /// <summary>Reads an int array; an unreadable entry logs, reads as empty and is left as it is.</summary>
    public static int[] GetIntArray(string key)
    {
        var store = Store;
        if (!store.HasKey(key)) return Array.Empty<int>();
        string text = store.GetString(key, "");
        var bytes = new byte[(text.Length * 3 + 3) / 4];
        // Text that is not Base64, or no bytes at all, cannot hold even the kind byte.
        if (!Convert.TryFromBase64String(text, bytes, out int count) || count == 0 || (count - 1) % 4 != 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return Array.Empty<int>();
        }
        if (bytes[0] != Int32ArrayKind)
        {
            Log.Error(key + " is not a " + "Int32" + " array");
            return Array.Empty<int>();
        }
        var values = new int[(count - 1) / 4];
        for (int i = 0; i < values.Length; i++)
            values[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1 + 4 * i, 4));
        return values;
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
