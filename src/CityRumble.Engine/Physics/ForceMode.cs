namespace CityRumble.Engine.Physics;

/// <summary>How AddForce reads its vector: a force over the step, an impulse, a velocity change or an acceleration over the step.</summary>
public enum ForceMode
{
    Force,
    Impulse,
    VelocityChange,
    Acceleration,
}
