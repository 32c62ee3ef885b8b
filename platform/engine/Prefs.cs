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

/// <summary>A store that keeps values in memory only.</summary>
public class MemoryPrefsStore : IPrefsStore
{
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    /// <summary>Something changed since the last save.</summary>
    protected bool changed;
    public virtual bool Dirty => changed;

    public virtual int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public virtual float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public virtual string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public virtual void SetInt(string key, int value) => Put(key, value);
    public virtual void SetFloat(string key, float value) => Put(key, value);
    public virtual void SetString(string key, string value) => Put(key, value ?? "");
    public virtual bool HasKey(string key) => values.ContainsKey(key);
    public virtual void DeleteKey(string key) { if (values.Remove(key)) changed = true; }
    public virtual void DeleteAll() { if (values.Count > 0) { values.Clear(); changed = true; } }
    public virtual void Save() { changed = false; }

    void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        changed = true;
    }
}

/// <summary>The preferences store of the current engine.</summary>
public static class Prefs
{
    static IPrefsStore S => GameEngine.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
