namespace CityRumble.Engine.Rendering;

/// <summary>The kinds of light; the renderer lights the scene with one directional light.</summary>
public enum LightType
{
    Directional,
    Point,
    Spot,
}
