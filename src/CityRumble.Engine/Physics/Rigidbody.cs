using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Timing;

namespace CityRumble.Engine.Physics;

/// <summary>
/// A simulated body. It gathers the colliders of its object and its children into one compound body.
/// The transform follows the body after each physics step; a kinematic body follows its transform; a
/// transform moved by code moves the body with it (a jump, not a fling).
/// </summary>
public sealed class Rigidbody : Component, ITeleportable
{
    [SerializeField]
    private float massValue = 1f;

    [SerializeField]
    private float dragValue;

    [SerializeField]
    private float angularDragValue = 0.05f;

    [SerializeField]
    private bool kinematicValue;

    [SerializeField]
    private bool gravityValue = true;

    [SerializeField]
    private RigidbodyConstraints constraintsValue;

    public RigidbodyInterpolation interpolation;

    /// <summary>
    /// The most speed (m/s) one physics step's contacts and joints may add to this body; more is held
    /// to it with a warning. A solver that blows up then cannot fling a limb or a character off the map.
    /// Infinity (the default) leaves the body alone; forces and impulses given by code are not capped.
    /// </summary>
    public float maxSpeedGainPerStep = float.PositiveInfinity;

    // Kept by the physics system.
    internal BodyRecord? record;
    internal bool activeInWorld;
    internal bool queued;
    internal Vector3 velocityValue;
    internal Vector3 angularValue;
    internal Vector3 pendingDv;
    internal Vector3 pendingDw;
    internal Vector3 pendingAngularImpulse;
    internal Vector3 preStepVelocity;
    internal Vector3 preStepAngular;
    internal bool hasMovePosition;
    internal Vector3 movePosition;
    internal bool hasMoveRotation;
    internal Quaternion moveRotation = Quaternion.Identity;
    internal bool pendingTeleport;
    internal bool sleepRequested;
    internal bool wakePending;
    internal int depth;

    public float mass
    {
        get => massValue;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Debug.LogWarning($"Rigidbody on '{ObjectName}': mass {value} refused, it must be a positive number");
                return;
            }

            massValue = value;
            record?.ApplySettings();
        }
    }

    public float drag
    {
        get => dragValue;
        set
        {
            dragValue = float.IsFinite(value) ? MathF.Max(0f, value) : dragValue;
            record?.ApplySettings();
        }
    }

    public float angularDrag
    {
        get => angularDragValue;
        set
        {
            angularDragValue = float.IsFinite(value) ? MathF.Max(0f, value) : angularDragValue;
            record?.ApplySettings();
        }
    }

    public bool isKinematic
    {
        get => kinematicValue;
        set
        {
            if (kinematicValue == value)
            {
                return;
            }

            kinematicValue = value;
            record?.ApplySettings();
        }
    }

    public bool useGravity
    {
        get => gravityValue;
        set
        {
            gravityValue = value;
            record?.ApplySettings();
        }
    }

    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set
        {
            constraintsValue = value;
            record?.ApplySettings();
        }
    }

    public bool freezeRotation
    {
        get => (constraintsValue & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraintsValue | RigidbodyConstraints.FreezeRotation : constraintsValue & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vector3 velocity
    {
        get => record is not null ? record.body.Velocity.ToV() : velocityValue;
        set
        {
            if (!JitterConvert.IsFinite(value))
            {
                Debug.LogWarning($"Rigidbody on '{ObjectName}': velocity {value} refused (not a number)");
                return;
            }

            velocityValue = value;
            if (record is not null)
            {
                record.body.Velocity = value.ToJ();
                if (value != Vector3.Zero)
                {
                    WakeUp();
                }
            }
        }
    }

    public Vector3 angularVelocity
    {
        get => record is not null ? record.body.AngularVelocity.ToV() : angularValue;
        set
        {
            if (!JitterConvert.IsFinite(value))
            {
                Debug.LogWarning($"Rigidbody on '{ObjectName}': angular velocity {value} refused (not a number)");
                return;
            }

            angularValue = value;
            if (record is not null)
            {
                record.body.AngularVelocity = value.ToJ();
                if (value != Vector3.Zero)
                {
                    WakeUp();
                }
            }
        }
    }

    /// <summary>The body's simulated position (its object's world position, unless the transform shows a smoothed pose).</summary>
    public Vector3 position
    {
        get => record is { showsSmoothed: true } r ? r.stepPosition : transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => record is { showsSmoothed: true } r ? r.stepRotation : transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 worldCenterOfMass => record is { dormant: false } ? record.body.Position.ToV() : transform.position;

    // Jitter wakes a body at its next step; until then it already counts as awake.
    public bool IsSleeping() => record is not null && !record.body.IsActive && !wakePending;

    public void WakeUp()
    {
        sleepRequested = false;
        if (record is not null)
        {
            record.Wake();
            wakePending = true;
        }
    }

    public void Sleep()
    {
        if (record is not null)
        {
            record.body.SetActivationState(false);
        }
        else
        {
            sleepRequested = true;
        }

        wakePending = false;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(force, "force"))
        {
            return;
        }

        pendingDv += mode switch
        {
            ForceMode.Force => force * Time.fixedDeltaTime / massValue,
            ForceMode.Acceleration => force * Time.fixedDeltaTime,
            ForceMode.Impulse => force / massValue,
            _ => force,
        };
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, transform.rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(torque, "torque"))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                pendingAngularImpulse += torque * Time.fixedDeltaTime;
                break;
            case ForceMode.Impulse:
                pendingAngularImpulse += torque;
                break;
            case ForceMode.Acceleration:
                pendingDw += torque * Time.fixedDeltaTime;
                break;
            default:
                pendingDw += torque;
                break;
        }

        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, transform.rotation), mode);

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (!Accept(force, "force") || !Accept(point, "force position"))
        {
            return;
        }

        AddForce(force, mode);
        Vector3 torque = Vector3.Cross(point - worldCenterOfMass, force);
        AddTorque(torque, mode == ForceMode.VelocityChange ? ForceMode.Impulse : mode == ForceMode.Acceleration ? ForceMode.Force : mode);
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: the push points from the centre, lowered by
    /// <paramref name="upwardsModifier"/>, toward the body, and falls off linearly from full
    /// <paramref name="explosionForce"/> at the centre to zero at <paramref name="explosionRadius"/>,
    /// measured to the nearest point of the body's colliders. Nothing happens beyond the radius.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier) || !Accept(explosionPosition, "explosion centre"))
        {
            Debug.LogWarning($"Rigidbody on '{ObjectName}': explosion with a value that is not a number refused");
            return;
        }

        Vector3 nearest = NearestPoint(explosionPosition);
        float distance = Vector3.Distance(nearest, explosionPosition);
        float falloff = explosionRadius > 0f ? 1f - (distance / explosionRadius) : distance <= 0f ? 1f : 0f;
        if (falloff <= 0f)
        {
            return;
        }

        Vector3 from = explosionPosition - (Vector3.UnitY * upwardsModifier);
        Vector3 dir = worldCenterOfMass - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * explosionForce * MathF.Min(falloff, 1f), mode);
    }

    /// <summary>Moves the body to a position at the next physics step: a kinematic body sweeps there and pushes what is in the way.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!Accept(target, "position"))
        {
            return;
        }

        hasMovePosition = true;
        movePosition = target;
        record?.Touch();
    }

    public void MoveRotation(Quaternion target)
    {
        if (!JitterConvert.IsFinite(target) || target.LengthSquared() < 1e-12f)
        {
            Debug.LogWarning($"Rigidbody on '{ObjectName}': rotation {target} refused (not a number)");
            return;
        }

        hasMoveRotation = true;
        moveRotation = Quaternion.Normalize(target);
        record?.Touch();
    }

    /// <summary>A jump to a new place: the body is put there at once and comes to rest.</summary>
    public void Teleport(Vector3 position)
    {
        if (!Accept(position, "position"))
        {
            return;
        }

        transform.position = position;
        hasMovePosition = false;
        pendingDv = Vector3.Zero;
        pendingDw = Vector3.Zero;
        pendingAngularImpulse = Vector3.Zero;
        velocityValue = Vector3.Zero;
        angularValue = Vector3.Zero;
        if (record is not null)
        {
            // No smoothed pose of the old place may be put back over the new one before the next step.
            record.showsSmoothed = false;
            record.hasStepPose = false;
            record.system.PlaceBody(record);
            record.body.Velocity = default;
            record.body.AngularVelocity = default;
            record.Wake();
        }
    }

    internal override void OnActiveStateChanged(bool active)
    {
        activeInWorld = active;
        if (isAttached && !isDestroyed)
        {
            PhysicsSystem.For(World.Current).MarkBody(this);
        }
    }

    internal override void OnRemoved()
    {
        activeInWorld = false;
        record?.system.RemoveBodyNow(this);
    }

    internal override void OnCopied(Component source, CopyContext context)
    {
        record = null;
        activeInWorld = false;
        queued = false;
        if (source is Rigidbody rb)
        {
            velocityValue = rb.velocityValue;
            angularValue = rb.angularValue;
        }
    }

    internal bool wantsLive => activeInWorld && isAttached && !isDestroyed && gameObject.activeInHierarchy;

    private string ObjectName => isAttached ? gameObject.name : "?";

    private Vector3 NearestPoint(Vector3 p)
    {
        bool any = false;
        Vector3 best = worldCenterOfMass;
        float bestSq = float.PositiveInfinity;
        foreach (Collider c in gameObject.GetComponentsInChildren<Collider>())
        {
            if (!c.enabled || c.isTrigger || !ReferenceEquals(c.attachedRigidbody, this))
            {
                continue;
            }

            Bounds b = c.bounds;
            Vector3 q = Vector3.Clamp(p, b.min, b.max);
            float d = Vector3.DistanceSquared(q, p);
            if (d < bestSq)
            {
                bestSq = d;
                best = q;
                any = true;
            }
        }

        return any ? best : worldCenterOfMass;
    }

    private bool Accept(Vector3 v, string what)
    {
        if (JitterConvert.IsFinite(v))
        {
            return true;
        }

        Debug.LogWarning($"Rigidbody on '{ObjectName}': {what} {v} refused (not a number)");
        return false;
    }
}
