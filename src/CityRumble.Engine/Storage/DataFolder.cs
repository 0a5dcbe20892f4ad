namespace CityRumble.Engine.Storage;

/// <summary>Where the game keeps its data on this machine.</summary>
public static class DataFolder
{
    public const string AppFolderName = "CityRumble";

    /// <summary>
    /// $XDG_DATA_HOME/CityRumble when XDG_DATA_HOME is set to an absolute path, else ~/.local/share/CityRumble.
    /// </summary>
    public static string Default() =>
        Default(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Default(Func<string, string?> environment, string home)
    {
        // The base-directory rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        string? dataHome = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(dataHome) && Path.IsPathFullyQualified(dataHome))
        {
            return Path.Combine(dataHome, AppFolderName);
        }

        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>
    /// Where what can be made again is kept (the sounds): $XDG_CACHE_HOME/CityRumble when XDG_CACHE_HOME is set to
    /// an absolute path, else ~/.cache/CityRumble. Apart from the progress, so every data folder shares it.
    /// </summary>
    public static string Cache() =>
        Cache(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Cache(Func<string, string?> environment, string home)
    {
        string? cacheHome = environment("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(cacheHome) && Path.IsPathFullyQualified(cacheHome))
        {
            return Path.Combine(cacheHome, AppFolderName);
        }

        return Path.Combine(home, ".cache", AppFolderName);
    }
}
