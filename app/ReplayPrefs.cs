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

    public int GetInt(string key, int defaultValue = 0) => Changed(key) ? changes.GetInt(key, defaultValue) : Gone(key) ? defaultValue : saved.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Changed(key) ? changes.GetFloat(key, defaultValue) : Gone(key) ? defaultValue : saved.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Changed(key) ? changes.GetString(key, defaultValue) : Gone(key) ? defaultValue : saved.GetString(key, defaultValue);
    public void SetInt(string key, int value) => changes.SetInt(key, value);
    public void SetFloat(string key, float value) => changes.SetFloat(key, value);
    public void SetString(string key, string value) => changes.SetString(key, value);
    public bool HasKey(string key) => Changed(key) || (!Gone(key) && saved.HasKey(key));
    public void DeleteKey(string key) { changes.DeleteKey(key); deleted.Add(key); }
    public void DeleteAll() { changes.DeleteAll(); allDeleted = true; }
    public bool Dirty => false;
    public void Save() { }
}
