using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>A light; the first active directional one is the sun, shining along its forward.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    public float range = 10f;

    public override void OnEnable() => World.Current.rendering.lights.Add(this);

    public override void OnDisable() => World.Current.rendering.lights.Remove(this);
}
