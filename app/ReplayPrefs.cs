using Stuntway.Platform.Engine;

namespace Stuntway.App;

/// <summary>
/// The preferences of a replay: the player's file is read (settings, best times to compare with), every change is
/// kept in memory only and nothing is ever written, so watching a run leaves the saved progress as it was.
/// </summary>
internal sealed class ReplayPrefs : IPrefsStore
{
    readonly IPrefsStore saved;
    readonly MemoryPrefsStore changes = new();
    readonly HashSet<string> deleted = new(StringComparer.Ordinal);
    bool allDeleted;

    public ReplayPrefs(IPrefsStore saved) => this.saved = saved;

    bool Changed(string key) => changes.HasKey(key);
    bool Gone(string key) => !Changed(key) && (allDeleted || deleted.Contains(key));
    bool Changed(ReadOnlySpan<char> key) => changes.HasKey(key);
    bool Gone(ReadOnlySpan<char> key) => !Changed(key) && (allDeleted || deleted.GetAlternateLookup<ReadOnlySpan<char>>().Contains(key));

    public int GetInt(string key, int defaultValue = 0) => Changed(key) ? changes.GetInt(key, defaultValue) : Gone(key) ? defaultValue : saved.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Changed(key) ? changes.GetFloat(key, defaultValue) : Gone(key) ? defaultValue : saved.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Changed(key) ? changes.GetString(key, defaultValue) : Gone(key) ? defaultValue : saved.GetString(key, defaultValue);
    public void SetInt(string key, int value) => changes.SetInt(key, value);
    public void SetFloat(string key, float value) => changes.SetFloat(key, value);
    public void SetString(string key, string value) => changes.SetString(key, value);
    // Keys formed on the stack and texts from spans, as the string forms (a replayed finish makes no key string).
    public int GetInt(ReadOnlySpan<char> key, int defaultValue = 0) => Changed(key) ? changes.GetInt(key, defaultValue) : Gone(key) ? defaultValue : saved.GetInt(key, defaultValue);
    public bool HasKey(ReadOnlySpan<char> key) => Changed(key) || (!Gone(key) && saved.HasKey(key));
    public void SetInt(ReadOnlySpan<char> key, int value) => changes.SetInt(key, value);
    public void SetString(ReadOnlySpan<char> key, ReadOnlySpan<char> value) => changes.SetString(key, value);
    public void Reserve(string key, int textChars = 0) => changes.Reserve(key, textChars);
    public bool HasKey(string key) => Changed(key) || (!Gone(key) && saved.HasKey(key));
    public void DeleteKey(string key) { changes.DeleteKey(key); deleted.Add(key); }
    public void DeleteAll() { changes.DeleteAll(); allDeleted = true; }
    public bool Dirty => false;
    public void Save() { }
}
