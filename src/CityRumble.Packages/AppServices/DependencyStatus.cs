namespace CityRumble.Packages.AppServices;

/// <summary>How the dependency check ended.</summary>
public enum DependencyStatus
{
    /// <summary>Everything the game needs on this machine is there.</summary>
    Available,

    /// <summary>The folder of the stored progress cannot be written.</summary>
    UnavailableDataFolder,

    /// <summary>Neither a sound device nor the silent fallback is there to play on.</summary>
    UnavailableAudio,

    /// <summary>The check did not finish in time.</summary>
    UnavailableTimedOut,
}
