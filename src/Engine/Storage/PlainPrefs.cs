/*
 * Forwards each static call unchanged to the plain preference store of the running host, keeping
 * no values of its own.
 */
namespace Engine;

/// <summary>Static access to the running host's plain preference store.</summary>
public static class PlainPrefs
{
    /// <summary>
    /// Looked up again on every call, not cached, so after a change of host the next call reaches
    /// the new host's store.
    /// </summary>
    private static PlainPreferenceStore Store => EngineHost.Require().RequireModule<PreferencesModule>().Plain;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>
    /// Can return before the disk holds the values; the store's WaitUntilOnDisk waits for that.
    /// </summary>
    public static void Save() => Store.Save();
}
