using CityRumble.Engine.Core;

namespace CityRumble.Engine.Rendering;

/// <summary>The window's size in pixels and the display's sleep setting.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int width => World.Current.device.width;

    public static int height => World.Current.device.height;

    public static float dpi => 96f;

    /// <summary>NeverSleep keeps the screen saver away during play.</summary>
    public static int sleepTimeout
    {
        get => World.Current.device.sleepTimeout;
        set => World.Current.device.sleepTimeout = value;
    }

    /// <summary>The host reports the window's size (and follows resizes).</summary>
    public static void SetSize(int w, int h)
    {
        World.Current.device.width = Math.Max(1, w);
        World.Current.device.height = Math.Max(1, h);
    }
}
