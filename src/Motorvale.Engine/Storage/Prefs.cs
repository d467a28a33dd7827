namespace Motorvale.Engine;

/// <summary>
/// The game-wide preference facade: forwards to <see cref="Store"/>, the running engine's store. When no store
/// was set, an in-memory one is made on first use, so code and tests never meet a null store.
/// </summary>
public static class Prefs
{
    static PreferenceStore _store;

    /// <summary>The store behind the facade (set by the engine; null resets to a fresh in-memory store on next use).</summary>
    public static PreferenceStore Store
    {
        get => _store ??= PreferenceStore.InMemory();
        set => _store = value;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();

    public static int[] GetIntArray(string key) => Store.GetIntArray(key);
    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) => Store.GetIntArray(key, defaultValue, defaultSize);
    public static void SetIntArray(string key, int[] values) => Store.SetIntArray(key, values);
    public static float[] GetFloatArray(string key) => Store.GetFloatArray(key);
    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) => Store.GetFloatArray(key, defaultValue, defaultSize);
    public static void SetFloatArray(string key, float[] values) => Store.SetFloatArray(key, values);
    public static bool[] GetBoolArray(string key) => Store.GetBoolArray(key);
    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) => Store.GetBoolArray(key, defaultValue, defaultSize);
    public static void SetBoolArray(string key, bool[] values) => Store.SetBoolArray(key, values);
    public static string[] GetStringArray(string key) => Store.GetStringArray(key);
    public static string[] GetStringArray(string key, string defaultValue, int defaultSize) => Store.GetStringArray(key, defaultValue, defaultSize);
    public static void SetStringArray(string key, string[] values) => Store.SetStringArray(key, values);
}
