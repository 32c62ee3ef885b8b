namespace Stuntway.Platform.Engine;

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
