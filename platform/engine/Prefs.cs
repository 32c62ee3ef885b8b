/*
 * Forwards each call unchanged to the preferences store of whichever engine is current, so game
 * code needs no engine reference. It keeps no values itself; defaults, missing keys and saving are
 * handled by that store.
 */
namespace Stuntway.Platform.Engine;

/// <summary>The preferences store of the current engine.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up again at every call, so a change of current engine takes effect at once; a cached
    /// store would go stale.
    /// </summary>
    static IPrefsStore S => GameEngine.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    /// <summary>
    /// Takes a key formatted in a buffer, so the caller need not make a string.
    /// </summary>
    public static int GetInt(ReadOnlySpan<char> key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetInt(ReadOnlySpan<char> key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void SetString(ReadOnlySpan<char> key, ReadOnlySpan<char> value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Reserve(string key, int textChars = 0) => S.Reserve(key, textChars);
    public static void Save() => S.Save();
}
