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
}
