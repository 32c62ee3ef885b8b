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
}
