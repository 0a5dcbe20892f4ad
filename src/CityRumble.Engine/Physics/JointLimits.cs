namespace CityRumble.Engine.Physics;

/// <summary>Angle limits of a hinge, in degrees from the bind pose.</summary>
public struct JointLimits
{
    public float min;

    public float max;

    public JointLimits(float min, float max)
    {
        this.min = min;
        this.max = max;
    }
}
