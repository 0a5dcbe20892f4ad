using CityRumble.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityRumble.Engine.Physics;

/// <summary>
/// Static colliders that wait under switched-off objects (a play scene's whole city until its first frame)
/// can have their bodies built during a load: each is made, shapes and tree entries included, but marked as
/// parked, so no query, trigger or pair sees it. When the collider joins the world the mark comes off and
/// the body is in at once, instead of thousands of shapes being built and sorted into the tree in a frame
/// of play.
/// </summary>
public sealed partial class PhysicsSystem
{
    // The Tag of a parked body: queries and the trigger search take only bodies tagged with a record.
    private static readonly object ParkedTag = new();

    /// <summary>Colliders built from scratch as they joined the world (a collider switched off and on counts each time).</summary>
    public long collidersAttached { get; private set; }

    /// <summary>Of those, static colliders whose bodies were built then (the costly kind: a city's meshes).</summary>
    public long staticsBuilt { get; private set; }

    /// <summary>Colliders that joined the world by taking the body parked for them.</summary>
    public long collidersUnparked { get; private set; }

    /// <summary>Parked bodies waiting for their colliders.</summary>
    public int parkedCount { get; private set; }

    // Set for one sync: some body that moves has shapes in the tree. A pair between a moving shape and a
    // parked one was turned away and is not looked for again while the moving one stays in its box, so
    // then a parked body is not taken: it is built anew, as it would have been.
    private bool movingInTree;

    /// <summary>
    /// Parks a body for every static collider of the loaded scenes that waits under a switched-off object:
    /// enabled, not a trigger and with no Rigidbody on its object or above it. Returns how many were parked.
    /// </summary>
    internal int ParkInactiveStatics()
    {
        SyncStructure();
        int parked = 0;
        var shapes = new List<RigidBodyShape>();
        foreach (GameObject go in world.AllObjects())
        {
            if (go.activeInHierarchy)
            {
                continue;
            }

            List<Component> components = go.componentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Collider c && CanPark(c))
                {
                    Park(c, shapes);
                    parked++;
                }
            }
        }

        return parked;
    }

    private static bool CanPark(Collider c)
    {
        if (c.live || c.parked is not null || c.isTrigger || !c.enabled || !c.isAttached || c.isDestroyed)
        {
            return false;
        }

        for (Transform? t = c.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Rigidbody>() is not null)
            {
                return false;
            }
        }

        return true;
    }

    private void Park(Collider c, List<RigidBodyShape> shapes)
    {
        c.system = this;
        JBody body = jworld.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var rec = new BodyRecord(this, body, null) { single = c };
        rec.colliders.Add(c);
        body.Position = c.transform.position.ToJ();
        body.Orientation = c.transform.rotation.ToJ();
        shapes.Clear();
        c.BuildShapes(shapes, ScaleOnly(c.transform), c.transform.lossyScale, System.Numerics.Quaternion.Identity);
        if (shapes.Count > 0)
        {
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }

        shapes.Clear();
        rec.stamp = c.transform.changeStamp;
        rec.scale = c.transform.lossyScale;
        body.Tag = ParkedTag;
        c.parked = rec;
        c.parkedShapeVersion = c.shapeVersion;
        parkedCount++;
    }

    /// <summary>Takes the body parked for a static collider when it still fits: same place, size and shape.</summary>
    private bool TryUnpark(Collider c)
    {
        BodyRecord rec = c.parked!;
        Transform t = c.transform;
        if (movingInTree || rec.stamp != t.changeStamp || rec.scale != t.lossyScale || c.parkedShapeVersion != c.shapeVersion)
        {
            DiscardParked(c);
            return false;
        }

        c.parked = null;
        parkedCount--;
        rec.body.Tag = rec;
        rec.order = nextOrder++;
        c.record = rec;
        statics.Add(rec);
        search.StaticsChanged();
        collidersUnparked++;
        return true;
    }

    internal void DiscardParked(Collider c)
    {
        if (c.parked is not { } rec)
        {
            return;
        }

        c.parked = null;
        parkedCount--;
        jworld.Remove(rec.body);
    }

    private bool AnyMovingShapes()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].record is { } rec && rec.body.Shapes.Count > 0)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsParked(IDynamicTreeProxy p) => p is RigidBodyShape { RigidBody.Tag: { } tag } && ReferenceEquals(tag, ParkedTag);
}
