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
}
