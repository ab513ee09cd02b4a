namespace Engine;

/// <summary>The persistent key-value store of the host running on this thread; see <see cref="PrefsStore"/>.</summary>
public static class Prefs
{
    private static PrefsStore Store => EngineHost.RequireCurrent().Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Keeps a copy of the value under <paramref name="key"/> aside before it is replaced; see <see cref="PrefsStore.SetAside"/>.</summary>
    public static string? SetAside(string key, string reason) => Store.SetAside(key, reason);

    /// <summary>Flushes the store to disk; false when the write failed (logged).</summary>
    public static bool Save() => Store.Save();
}
