/*
 * Builds a limb joint from three Jitter constraints on the same two bodies: a ball socket holds
 * the anchor point, a cone limits the swing and a twist angle limits the turn about the axis. Each
 * is initialized in world space, then added to constraints.
 */
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityRumble.Engine.Physics;

/// <summary>A ball socket for rag-doll limbs: the limb swings within a cone about <see cref="Joint.axis"/> and twists about it within limits (degrees).</summary>
public sealed class CharacterJoint : Joint
{
    public float swingLimit = 45f;

    public float lowTwistLimit = -20f;

    public float highTwistLimit = 20f;

    internal override void Build(Jitter2.World world, JBody a, JBody b)
    {
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(WorldAnchor.ToJ());
        constraints.Add(socket);

        var cone = world.CreateConstraint<ConeLimit>(a, b);
        cone.Initialize(WorldAxis.ToJ(), AngularLimit.FromDegree(0f, Math.Clamp(swingLimit, 0f, 179f)));
        constraints.Add(cone);

        var twist = world.CreateConstraint<TwistAngle>(a, b);
        // Sorting first lets swapped limits work: low 20 and high -20 still give -20 to 20.
        float lo = Math.Clamp(MathF.Min(lowTwistLimit, highTwistLimit), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(lowTwistLimit, highTwistLimit), -179f, 179f);
        twist.Initialize(WorldAxis.ToJ(), WorldAxis.ToJ(), AngularLimit.FromDegree(lo, hi));
        constraints.Add(twist);
    }
}
