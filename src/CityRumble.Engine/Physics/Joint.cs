using System.Numerics;
using CityRumble.Engine.Core;
using Jitter2.Dynamics.Constraints;

namespace CityRumble.Engine.Physics;

/// <summary>
/// Ties the body of its object to <see cref="connectedBody"/> (or to the world when that is null) at
/// <see cref="anchor"/>, in the object's space. The joint is made in the pose the bodies have when both
/// are in the world (the bind pose). Joined bodies do not collide unless <see cref="enableCollision"/>.
/// </summary>
public abstract class Joint : Component
{
    public Rigidbody? connectedBody;

    public Vector3 anchor;

    /// <summary>The joint's main axis in the object's space (hinge axis, twist axis).</summary>
    public Vector3 axis = Vector3.UnitX;

    public bool enableCollision;

    internal bool activeInWorld;
    internal readonly List<Constraint> constraints = [];
    internal Jitter2.Dynamics.Constraints.Joint? jitterJoint;
    internal BodyRecord? bodyA;
    internal BodyRecord? bodyB;

    internal bool built => bodyA is not null;

    internal override void OnActiveStateChanged(bool active)
    {
        activeInWorld = active;
        if (isAttached && !isDestroyed)
        {
            PhysicsSystem.For(World.Current).MarkJoint(this);
        }
    }

    internal override void OnRemoved()
    {
        activeInWorld = false;
        PhysicsSystem.For(World.Current).MarkJoint(this);
    }

    internal override void OnCopied(Component source, CopyContext context)
    {
        constraints.Clear();
        jitterJoint = null;
        bodyA = null;
        bodyB = null;
        activeInWorld = false;
    }

    internal Vector3 WorldAnchor => transform.TransformPoint(anchor);

    internal Vector3 WorldAxis
    {
        get
        {
            Vector3 a = transform.TransformDirection(axis);
            return a.LengthSquared() > 1e-12f ? Vector3.Normalize(a) : Vector3.UnitX;
        }
    }

    /// <summary>Makes the Jitter constraints between the two bodies.</summary>
    internal abstract void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b);
}
