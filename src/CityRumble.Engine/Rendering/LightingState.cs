using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>The frame's light, fog and sky, shared by every camera.</summary>
public sealed class LightingState
{
    /// <summary>The direction the sunlight travels, in world space (toward the ground when the sun is up).</summary>
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));

    public Color sunColor = new(1f, 0.96f, 0.88f);
    public float sunIntensity = 1f;
    public Color ambientColor = new(0.38f, 0.42f, 0.5f);

    public bool fog;
    public FogMode fogMode = FogMode.ExponentialSquared;
    public Color fogColor = new(0.62f, 0.7f, 0.8f);

    /// <summary>For the exponential modes.</summary>
    public float fogDensity = 0.01f;

    /// <summary>For <see cref="FogMode.Linear"/>.</summary>
    public float fogStartDistance = 50f;

    /// <summary>For <see cref="FogMode.Linear"/>.</summary>
    public float fogEndDistance = 300f;

    public Color skyTopColor = new(0.28f, 0.48f, 0.85f);
    public Color skyHorizonColor = new(0.7f, 0.8f, 0.92f);
    public Color skyBottomColor = new(0.35f, 0.35f, 0.38f);

    /// <summary>Items whose bounds lie farther than this from the camera are not drawn.</summary>
    public float drawDistance = float.PositiveInfinity;

    /// <summary>Small moving things are drawn out to this many times their half-size (see the quality levels).</summary>
    public float detailFactor = float.PositiveInfinity;

    public void CopyFrom(LightingState source)
    {
        ArgumentNullException.ThrowIfNull(source);
        sunDirection = source.sunDirection;
        sunColor = source.sunColor;
        sunIntensity = source.sunIntensity;
        ambientColor = source.ambientColor;
        fog = source.fog;
        fogMode = source.fogMode;
        fogColor = source.fogColor;
        fogDensity = source.fogDensity;
        fogStartDistance = source.fogStartDistance;
        fogEndDistance = source.fogEndDistance;
        skyTopColor = source.skyTopColor;
        skyHorizonColor = source.skyHorizonColor;
        skyBottomColor = source.skyBottomColor;
        drawDistance = source.drawDistance;
        detailFactor = source.detailFactor;
    }
}
