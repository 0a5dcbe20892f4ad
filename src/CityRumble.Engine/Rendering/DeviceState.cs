namespace CityRumble.Engine.Rendering;

/// <summary>The world's view of the display: window size, sleep setting and quality level.</summary>
public sealed class DeviceState
{
    public int width = 1280;
    public int height = 720;
    public int sleepTimeout = Screen.SystemSetting;
    public int qualityLevel = 2;
    public int? forcedQuality;
    public int qualityChanges;
    public int? memoryOverride;

    /// <summary>Started with the on-screen controls (--controls touch) instead of the keyboard.</summary>
    public bool touchControls;

    /// <summary>
    /// Windowed play on real frame time with no quality chosen: the game may lower the quality once if the
    /// first seconds of play run slow. Never set for headless or fixed-step runs, so they stay repeatable.
    /// </summary>
    public bool adaptiveQuality;

    /// <summary>The highest level the frame rate allows, once measured; null until then or when it kept up.</summary>
    public int? frameRateCap;

    /// <summary>The frame rate of play was measured in this run (it is measured once).</summary>
    public bool frameRateMeasured;
}
