using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityRumble.Engine.Physics;

/// <summary>Holds its body fast to the connected body (or to the world) in the pose they had when joined.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(Jitter2.World world, JBody a, JBody b) =>
        jitterJoint = new WeldJoint(world, a, b, WorldAnchor.ToJ());
}
