namespace CityRumble.Packages.AppServices;

/// <summary>What the game plays its sound on, as the host reports it.</summary>
public enum AudioOutput
{
    /// <summary>No output at all: not even the silent mixer.</summary>
    Missing,

    /// <summary>No sound device: the engine's own clock-driven mixer plays silently, so everything keeps its timing.</summary>
    SilentFallback,

    /// <summary>A sound device is open and fed by the mixer.</summary>
    Device,
}
