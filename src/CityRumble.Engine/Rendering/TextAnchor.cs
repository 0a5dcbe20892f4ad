namespace CityRumble.Engine.Rendering;

/// <summary>Where text sits in its rectangle (or around its position when it has none).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
