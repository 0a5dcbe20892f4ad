namespace CityRumble.Engine.Storage;

/// <summary>The preference store the game talks to, over <see cref="Current"/>.</summary>
/// <remarks>
/// Starts as an in-memory store so that tools and tests work without a disk; the host opens the data folder
/// at start-up and hands it over with <see cref="Use"/>. The owner of a store disposes it; this facade never does.
/// </remarks>
public static class PlayerPrefs
{
    private static PreferenceStore current = PreferenceStore.InMemory();

    public static PreferenceStore Current
    {
        get => current;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            current = value;
        }
    }

    public static void Use(PreferenceStore store) => Current = store;

    public static int GetInt(string key, int defaultValue = 0) => current.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => current.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => current.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => current.SetInt(key, value);

    public static void SetFloat(string key, float value) => current.SetFloat(key, value);

    public static void SetString(string key, string value) => current.SetString(key, value);

    public static bool HasKey(string key) => current.HasKey(key);

    public static void DeleteKey(string key) => current.DeleteKey(key);

    public static void DeleteAll() => current.DeleteAll();

    public static void Save() => current.Save();
}
