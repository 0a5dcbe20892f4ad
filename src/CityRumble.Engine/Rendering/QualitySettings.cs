using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.Rendering;

/// <summary>
/// The graphics quality presets, 0 lowest to 2 highest: how far the city is drawn, how dense the
/// distant detail is, and whether edges are smoothed. The host reads the current level each frame.
/// </summary>
public static class QualitySettings
{
#pragma warning disable IDE1006 // the Unity-like name the game reads
    public static readonly string[] names = ["Low", "Medium", "High"];
#pragma warning restore IDE1006

    private static DeviceState Device => World.Current.device;

    /// <summary>A level forced from the command line; the game's own choice then gives way to it.</summary>
    public static int? forcedLevel
    {
        get => Device.forcedQuality;
        set => Device.forcedQuality = value;
    }

    /// <summary>How many times a level was set (tests and diagnostics).</summary>
    public static int changeCount => Device.qualityChanges;

    public static float drawDistance => DrawDistance(GetQualityLevel());

    /// <summary>Edge smoothing, for the highest level only.</summary>
    public static bool antiAliasing => edgeSmoothing != EdgeSmoothing.None;

    /// <summary>How edges are smoothed at the level in force.</summary>
    public static EdgeSmoothing edgeSmoothing => EdgeSmoothingAt(GetQualityLevel());

    /// <summary>How edges are smoothed at a level: a pass over the image at the highest, none below.</summary>
    public static EdgeSmoothing EdgeSmoothingAt(int qualityLevel) => qualityLevel >= 2 ? EdgeSmoothing.PostProcess : EdgeSmoothing.None;

    /// <summary>The level in force: a forced one as it is; otherwise the chosen one, no higher than the frame rate allows.</summary>
    public static int GetQualityLevel() => Device.forcedQuality ?? Math.Min(Device.qualityLevel, Device.frameRateCap ?? int.MaxValue);

    /// <summary>The highest level the measured frame rate allows (null: no limit).</summary>
    public static int? frameRateCap
    {
        get => Device.frameRateCap;
        set => Device.frameRateCap = value is int v ? Math.Clamp(v, 0, names.Length - 1) : null;
    }

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        int clamped = Math.Clamp(index, 0, names.Length - 1);
        if (Device.forcedQuality is int forced && forced != clamped)
        {
            Debug.Log($"Quality level {clamped} asked for; {forced} kept from the command line");
        }

        Device.qualityLevel = clamped;
        Device.qualityChanges++;

        // Every preset change is applied at once by the host, so there is no cheaper partial switch.
        _ = applyExpensiveChanges;
    }

    /// <summary>Sunlight worked out per vertex rather than per pixel, at the lowest level: flat faces look the same for less work.</summary>
    public static bool perVertexLighting => PerVertexLightingAt(GetQualityLevel());

    public static bool PerVertexLightingAt(int qualityLevel) => qualityLevel <= 0;

    /// <summary>How far small things are drawn, as a multiple of their half-size (lower levels drop street clutter sooner).</summary>
    public static float DetailFactor(int qualityLevel) => qualityLevel switch
    {
        0 => 40f,
        1 => 60f,
        _ => 90f,
    };

    /// <summary>How far the camera draws at a level, in metres.</summary>
    public static float DrawDistance(int qualityLevel) => qualityLevel switch
    {
        0 => 180f,
        1 => 300f,
        _ => 450f,
    };
}
