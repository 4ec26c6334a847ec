namespace Lifebubble.Platform;

/// <summary>
/// Key/value preferences of three kinds: int, float and string. An int and a float under one key
/// are different kinds; reading a kind other than the one stored gives the default; a set
/// replaces whatever kind the key held. Reads come from memory; writes reach the disk on Commit.
/// </summary>
public interface IPreferences : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0);
    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    /// <summary>The same as <see cref="SetString(string, string)"/> with the characters of a text the caller builds
    /// again and again in a buffer of its own: the store copies them (the buffer may change right after) and makes
    /// no string for the write.</summary>
    void SetString(string key, ReadOnlySpan<char> value);

    /// <summary>True when the key holds a value of any kind.</summary>
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes the changes since the last commit as one transaction; nothing changed, nothing written.</summary>
    void Commit();

    /// <summary>Raised as a commit that has something to write begins: what the listeners set goes into that same
    /// commit (a stamp of when it was made, say). A commit with nothing to write raises nothing.</summary>
    Listeners BeforeWrite { get; }

    /// <summary>The text of the row this store found under the key when it opened but could not read as its type
    /// (kept aside as <c>key_Corrupt</c>, the key itself left absent); null once the key is written or deleted.
    /// For a reader whose value is text, which may still recognise it.</summary>
    string? UnreadableText(string key);
}
