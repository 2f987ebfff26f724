/*
 * Forwards static calls to the encrypted store of the running host, so callers need no reference
 * to it. Nothing is cached here: each call looks the store up again through the host and its
 * preferences module, so both must be there first.
 */
namespace Engine;

/// <summary>Static access to the running host's encrypted preference store.</summary>
public static class SecurePrefs
{
    /// <summary>The running host's encrypted store.</summary>
    public static SecurePreferenceStore Store => EngineHost.Require().RequireModule<PreferencesModule>().Secure;

    /// <summary>
    /// The default declared here is passed on explicitly, so the store's own default never applies
    /// on this path; change both together.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static long GetLong(string key, long defaultValue = 0) => Store.GetLong(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static double GetDouble(string key, double defaultValue = 0d) => Store.GetDouble(key, defaultValue);

    public static bool GetBool(string key, bool defaultValue = false) => Store.GetBool(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>
    /// The type must match on reading: after SetLong("n", 5), GetInt("n", 1) gives 1, not 5.
    /// </summary>
    public static void SetLong(string key, long value) => Store.SetLong(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetDouble(string key, double value) => Store.SetDouble(key, value);

    public static void SetBool(string key, bool value) => Store.SetBool(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>
    /// Handlers of the store's Saving event run first, so entries they set are written too.
    /// </summary>
    public static void Save() => Store.Save();
}
