namespace Mivra.Engine;

/// <summary>The preference store as component code calls it: a static facade over <see cref="PreferenceStore.Current"/>.</summary>
public static class PlayerPrefs
{
    public static string GetString(string key, string defaultValue = "") => PreferenceStore.Current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => PreferenceStore.Current.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => PreferenceStore.Current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => PreferenceStore.Current.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => PreferenceStore.Current.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => PreferenceStore.Current.SetFloat(key, value);
    public static bool HasKey(string key) => PreferenceStore.Current.HasKey(key);
    public static void DeleteKey(string key) => PreferenceStore.Current.DeleteKey(key);
    public static void DeleteAll() => PreferenceStore.Current.DeleteAll();

    /// <summary>Writes the store now (the frame loop otherwise writes changes within half a second).</summary>
    public static void Save() => PreferenceStore.Current.Save();
}
