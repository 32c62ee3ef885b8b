namespace Stuntway.Platform.Engine;

/// <summary>Persistent key-value store of 32-bit integers, floats and strings, keyed by case-sensitive strings.</summary>
public interface IPrefsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>True when the end of this frame should save: something changed since the last save
    /// (a store with a file may hold a burst of changes back for a moment, see <see cref="FilePrefsStore"/>).</summary>
    bool Dirty { get; }
    /// <summary>Writes the values out now (no-op for stores without a file).</summary>
    void Save();

    // A key formed in a span (on the stack) and a text stored from a span: the same as the string forms. A store that
    // keeps typed slots (see MemoryPrefsStore) finds the key without making a string and copies the text into room
    // it keeps; any other store is handed strings.
    int GetInt(ReadOnlySpan<char> key, int defaultValue = 0) => GetInt(key.ToString(), defaultValue);
    bool HasKey(ReadOnlySpan<char> key) => HasKey(key.ToString());
    void SetInt(ReadOnlySpan<char> key, int value) => SetInt(key.ToString(), value);
    void SetString(ReadOnlySpan<char> key, ReadOnlySpan<char> value) => SetString(key.ToString(), value.ToString());
    /// <summary>Makes room for the key ahead of time (with room for a text of <paramref name="textChars"/>
    /// characters), so that storing it later makes nothing new. Changes no value; stores without slots ignore it.</summary>
    void Reserve(string key, int textChars = 0) { }
}
