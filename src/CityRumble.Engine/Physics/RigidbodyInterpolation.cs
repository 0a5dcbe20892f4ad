namespace CityRumble.Engine.Physics;

/// <summary>Whether the transform shows a pose smoothed between physics steps (Extrapolate smooths like Interpolate).</summary>
public enum RigidbodyInterpolation
{
    None,
    Interpolate,
    Extrapolate,
}
