using System.Numerics;
using CityRumble.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityRumble.Engine.Physics;

/// <summary>
/// Our side of one trigger in the world: the body it moves with, its convex shape, and what the trigger
/// search keeps of it from step to step. Made when the collider first joins the world as a trigger.
/// </summary>
internal sealed class TriggerRecord(Collider collider)
{
    public readonly Collider collider = collider;

    // A component's transform is its object's for life: kept so a resting trigger's check reads no collider.
    public readonly Transform transform = collider.transform;

    /// <summary>The body the trigger moves with (on its object or above it); null for a static trigger.</summary>
    public Rigidbody? body;

    // The topmost body above the body, kept here so a step's pass over the triggers need not visit the
    // body: whose it was worked out for, and at which count of reparentings.
    public Rigidbody? top;
    public Rigidbody? topOf;
    public int topHierarchyVersion = -1;

    // The shape alone, centred, made for the scale it was made at.
    public RigidBodyShape? shape;
    public Vector3 shapeScale;
    public Vector3 shapeCenter;
    public Quaternion shapeRotation = Quaternion.Identity;

    // Half the diagonal of the trigger's scaled box.
    public float shapeReach;
    public int listenVersion = -1;
    public bool listens;

    // The trigger's pose as of the last step, kept while its transform (change stamp) and shape stay.
    public RigidBodyShape? poseShape;
    public int poseStamp;
    public JVector posePos;
    public JQuaternion poseOri;
    public float poseReach;
    public JBoundingBox poseBox;

    // The shape of a one-collider body this trigger met in its last step (a ground triangle), and that step.
    public RigidBodyShape? metShape;
    public int metStep = -1;

    // A listening trigger's static neighbours, the box they were gathered in and the statics' version then.
    public List<TriggerNeighbour>? staticNeighbours;
    public JBoundingBox neighboursBox;
    public int neighboursVersion = -1;

    /// <summary>True when <see cref="Prepare"/> would make the shape (none yet, or a new scale).</summary>
    public bool NeedsShape() => shape is null || transform.lossyScale != shapeScale;

    /// <summary>The trigger's convex shape and world pose, the shape made again when its scale changed.</summary>
    public bool Prepare(out JVector pos, out JQuaternion ori, out float reach)
    {
        Transform tr = transform;
        Vector3 scale = tr.lossyScale;
        if (shape is null || scale != shapeScale)
        {
            shapeScale = scale;
            shape = collider.CreateConvex(scale, out shapeCenter, out shapeRotation);
            shapeReach = (collider.LocalBounds().size * Vector3.Abs(scale)).Length() * 0.5f;
        }

        if (shape is null)
        {
            pos = default;
            ori = JQuaternion.Identity;
            reach = 0f;
            return false;
        }

        reach = shapeReach;
        pos = tr.TransformPoint(shapeCenter).ToJ();
        ori = Quaternion.Normalize(tr.rotation * shapeRotation).ToJ();
        return true;
    }
}

/// <summary>A static shape near a listening trigger, with its box (statics do not move while it is kept).</summary>
internal readonly struct TriggerNeighbour(RigidBodyShape shape, BodyRecord record, JBoundingBox box)
{
    public readonly RigidBodyShape shape = shape;
    public readonly BodyRecord record = record;
    public readonly JBoundingBox box = box;
}
