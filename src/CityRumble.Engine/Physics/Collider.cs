using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityRumble.Engine.Physics;

/// <summary>
/// A collision shape on an object. Without a body on the object or above it, it is static. A trigger
/// reports overlaps instead of pushing back.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField]
    private bool enabledSelf = true;

    [SerializeField]
    private bool triggerValue;


    // Kept by the physics system.
    internal PhysicsSystem? system;
    internal BodyRecord? record;
    internal bool live;
    internal bool queued;
    internal bool activeInWorld;
    internal int id;
    internal bool isTriggerLive;

    // What the trigger search keeps of this collider while it is a trigger in the world.
    internal TriggerRecord? triggerRecord;

    public bool isTrigger
    {
        get => triggerValue;
        set
        {
            if (triggerValue == value)
            {
                return;
            }

            triggerValue = value;
            Changed();
        }
    }

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value)
            {
                return;
            }

            enabledSelf = value;
            OnEnabledChanged();
        }
    }

    /// <summary>The object's physics layer (0-31).</summary>
    public int layer => gameObject.layer;

    /// <summary>The body this collider moves with: on its object or the nearest one above; null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => record?.rigidbody ?? (isTriggerLive ? triggerRecord!.body : FindBody());

    /// <summary>World-space box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            Bounds local = LocalBounds();
            return local.Transformed(transform.localToWorldMatrix);
        }
    }

    /// <summary>The physics layer raises this so shapes join or leave the world.</summary>
    protected virtual void OnEnabledChanged() => Changed();

    /// <summary>A shape value changed (size, centre, trigger flag): rebuild at the next sync.</summary>
    protected void Changed()
    {
        if (isAttached && !isDestroyed)
        {
            PhysicsSystem.For(World.Current).MarkCollider(this);
        }
    }

    internal override void OnActiveStateChanged(bool active)
    {
        activeInWorld = active;
        Changed();
    }

    internal override void OnRemoved()
    {
        activeInWorld = false;
        system?.RemoveColliderNow(this);
    }

    internal override void OnCopied(Component source, CopyContext context)
    {
        system = null;
        record = null;
        id = 0;
        isTriggerLive = false;
        triggerRecord = null;
        live = false;
        queued = false;
        activeInWorld = false;
    }

    /// <summary>Should be in the world: attached, active, enabled.</summary>
    internal bool wantsLive => activeInWorld && enabledSelf && isAttached && !isDestroyed && gameObject.activeInHierarchy;

    internal Rigidbody? FindBody()
    {
        if (!isAttached)
        {
            return null;
        }

        for (Transform? t = transform; t is not null; t = t.parent)
        {
            Rigidbody? rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.activeInWorld)
            {
                return rb;
            }
        }

        return null;
    }

    /// <summary>Box around the shape in the object's own space (before scale).</summary>
    internal abstract Bounds LocalBounds();

    /// <summary>
    /// Adds the Jitter shapes of this collider. <paramref name="toFrame"/> maps the collider's object
    /// space (with scale) into the frame of the body the shapes are added to.
    /// </summary>
    internal virtual void BuildShapes(List<RigidBodyShape> into, Matrix4x4 toFrame, Vector3 scale, Quaternion rotation)
    {
        RigidBodyShape? shape = CreateConvex(scale, out Vector3 localCenter, out Quaternion localRotation);
        if (shape is null)
        {
            return;
        }

        Vector3 offset = Vector3.Transform(localCenter, toFrame);
        Quaternion q = Quaternion.Normalize(rotation * localRotation);
        if (offset.LengthSquared() < 1e-12f && MathF.Abs(q.W) > 0.999999f)
        {
            into.Add(shape);
        }
        else
        {
            into.Add(new TransformedShape(shape, offset.ToJ(), Jitter2.LinearMath.JMatrix.CreateFromQuaternion(q.ToJ())));
        }
    }

    /// <summary>The shape alone, centred, for trigger overlap tests; null when it has no convex form.</summary>
    internal abstract RigidBodyShape? CreateConvex(Vector3 scale, out Vector3 localCenter, out Quaternion localRotation);

    /// <summary>Rough volume for the centre of mass of a compound body.</summary>
    internal virtual float Volume(Vector3 scale)
    {
        Vector3 s = LocalBounds().size * Vector3.Abs(scale);
        return MathF.Max(s.X * s.Y * s.Z, 1e-6f);
    }
}
