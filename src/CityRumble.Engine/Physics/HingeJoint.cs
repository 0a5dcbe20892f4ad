/*
 * Builds a Jitter hinge with no drive at the world anchor and axis the base class works out,
 * adding an angular limit only if useLimits is set when Build runs.
 */
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityRumble.Engine.Physics;

/// <summary>A hinge about <see cref="Joint.axis"/> through the anchor (doors, gates); limited when <see cref="useLimits"/>.</summary>
public sealed class HingeJoint : Joint
{
    public bool useLimits;

    public JointLimits limits = new(-90f, 90f);

    internal override void Build(Jitter2.World world, JBody a, JBody b)
    {
        // The limits may come in either order, and both ends are held within 179 degrees: (200,
        // -30) gives lo = -30 and hi = 179.
        float lo = Math.Clamp(MathF.Min(limits.min, limits.max), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(limits.min, limits.max), -179f, 179f);
        jitterJoint = useLimits
            ? new Jitter2.Dynamics.Constraints.HingeJoint(world, a, b, WorldAnchor.ToJ(), WorldAxis.ToJ(), AngularLimit.FromDegree(lo, hi), JointDrive.None)
            : new Jitter2.Dynamics.Constraints.HingeJoint(world, a, b, WorldAnchor.ToJ(), WorldAxis.ToJ(), JointDrive.None);
    }
}
