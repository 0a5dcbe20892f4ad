using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>The scene's lighting, fog and sky, as the game sets them.</summary>
public static class RenderSettings
{
    private static SceneLighting S => World.Current.rendering.settings;

    public static Color ambientLight
    {
        get => S.ambientLight;
        set => S.ambientLight = value;
    }

    public static bool fog
    {
        get => S.fog;
        set => S.fog = value;
    }

    public static Color fogColor
    {
        get => S.fogColor;
        set => S.fogColor = value;
    }

    public static float fogDensity
    {
        get => S.fogDensity;
        set => S.fogDensity = value;
    }

    public static FogMode fogMode
    {
        get => S.fogMode;
        set => S.fogMode = value;
    }

    public static float fogStartDistance
    {
        get => S.fogStart;
        set => S.fogStart = value;
    }

    public static float fogEndDistance
    {
        get => S.fogEnd;
        set => S.fogEnd = value;
    }

    public static Color skyTopColor
    {
        get => S.skyTop;
        set => S.skyTop = value;
    }

    public static Color skyHorizonColor
    {
        get => S.skyHorizon;
        set => S.skyHorizon = value;
    }

    public static Color skyBottomColor
    {
        get => S.skyBottom;
        set => S.skyBottom = value;
    }

    /// <summary>A sky material's tint (the day and night scenes swap it); multiplies the sky colours.</summary>
    public static Material? skybox
    {
        get => S.skybox;
        set => S.skybox = value;
    }

    /// <summary>A draw distance for this scene only (null: the quality level's).</summary>
    public static float? drawDistance
    {
        get => S.drawDistance;
        set => S.drawDistance = value;
    }

    /// <summary>The sun: the light the scene is lit by (the first active directional light when unset).</summary>
    public static Light? sun
    {
        get => S.sun;
        set => S.sun = value;
    }
}
