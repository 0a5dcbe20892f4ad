using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>The world's lighting, fog and sky values behind <see cref="RenderSettings"/>.</summary>
public sealed class SceneLighting
{
    public Color ambientLight = new(0.42f, 0.45f, 0.52f);
    public bool fog = true;
    public Color fogColor = new(0.72f, 0.8f, 0.9f);
    public float fogDensity = 0.006f;
    public FogMode fogMode = FogMode.ExponentialSquared;
    public float fogStart;
    public float fogEnd = 300f;
    public Color skyTop = new(0.24f, 0.46f, 0.82f);
    public Color skyHorizon = new(0.72f, 0.8f, 0.9f);
    public Color skyBottom = new(0.55f, 0.6f, 0.65f);
    public Material? skybox;
    public Light? sun;

    /// <summary>A scene's own draw distance (an overview), instead of the quality level's.</summary>
    public float? drawDistance;

    /// <summary>Back to the default daylight (each scene starts from it).</summary>
    public void Reset()
    {
        var d = new SceneLighting();
        ambientLight = d.ambientLight;
        fog = d.fog;
        fogColor = d.fogColor;
        fogDensity = d.fogDensity;
        fogMode = d.fogMode;
        fogStart = d.fogStart;
        fogEnd = d.fogEnd;
        skyTop = d.skyTop;
        skyHorizon = d.skyHorizon;
        skyBottom = d.skyBottom;
        skybox = null;
        sun = null;
        drawDistance = null;
    }
}
