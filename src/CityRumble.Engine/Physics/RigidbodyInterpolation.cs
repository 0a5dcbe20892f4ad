namespace CityRumble.Engine.Physics;

/// <summary>Whether the drawn pose is smoothed between physics steps (kept as a flag; the host may use it).</summary>
public enum RigidbodyInterpolation
{
    None,
    Interpolate,
    Extrapolate,
}
