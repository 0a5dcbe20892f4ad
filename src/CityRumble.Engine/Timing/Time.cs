/*
 * Forwards every read and write to the clocks of World.Current, looked up afresh each time, so no
 * state is kept here.
 */
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Timing;

/// <summary>The current world's clocks, as the game reads them.</summary>
public static class Time
{
    /// <summary>
    /// Equals fixedDeltaTime during a fixed step; otherwise the capped, scaled frame time.
    /// </summary>
    public static float deltaTime => World.Current.time.deltaTime;

    public static float unscaledDeltaTime => World.Current.time.unscaledDeltaTime;

    public static float fixedDeltaTime
    {
        get => World.Current.time.fixedDeltaTime;
        set => World.Current.time.fixedDeltaTime = value;
    }

    public static float time => World.Current.time.time;

    public static double timeAsDouble => World.Current.time.timeAsDouble;

    public static float unscaledTime => World.Current.time.unscaledTime;

    /// <summary>
    /// Sums frame times, so it stands still within a frame.
    /// </summary>
    public static float realtimeSinceStartup => (float)World.Current.time.realtimeSinceStartup;

    public static float fixedTime => (float)World.Current.time.fixedTime;

    public static int frameCount => World.Current.time.frameCount;

    public static float timeScale
    {
        get => World.Current.time.timeScale;
        // Clamped to 0 to 100; NaN or infinity becomes 1.
        set => World.Current.time.timeScale = value;
    }
}
