using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityRumble.Engine.Physics;

/// <summary>
/// Our side of one Jitter body: the Rigidbody it simulates (null for a static collider's body) and
/// which collider each of its shapes belongs to. Kept in the Jitter body's Tag.
/// </summary>
internal sealed class BodyRecord
{
    public readonly PhysicsSystem system;
    public readonly JBody body;
    public readonly Rigidbody? rigidbody;
    public readonly List<Collider> colliders = [];
    public readonly List<(ulong id, Collider collider)> shapeOwners = [];
    public Collider? single;
    public Vector3 comLocal;
    public int stamp;
    public System.Numerics.Vector3 scale = System.Numerics.Vector3.One;
    public bool shapesDirty;

    /// <summary>A kinematic body without colliders, left asleep and unplaced until it has something to simulate.</summary>
    public bool dormant;

    /// <summary>Dormant, but something happened to it (a move, a force, a setting, a collider): the next step looks at it.</summary>
    public bool revisit;
    public int order;
    public HashSet<BodyRecord>? noCollide;

    /// <summary>Built joints that hold this body.</summary>
    public int joints;
    public bool wakeNoted;

    // For the trigger search: the step this body last went into it as a moving body, whether its shapes
    // may have moved since it was last seen at rest, and the topmost body above it in the hierarchy
    // (itself when none) as of a count of reparentings.
    public int sweptStep = -1;
    public bool settledStale = true;
    public Rigidbody? topBody;
    public int topHierarchyVersion = -1;

    // Smoothing between steps: the pose before and after the last step, and whether the transform
    // shows an in-between pose now (stamp tells whether code moved it since).
    public Vector3 prevPosition;
    public Quaternion prevRotation = Quaternion.Identity;
    public Vector3 stepPosition;
    public Quaternion stepRotation = Quaternion.Identity;
    public bool hasStepPose;
    public bool showsSmoothed;
    private int listenVersion = -1;
    private bool listens;

    /// <summary>Whether a behaviour of one of its colliders' objects (or of the body's object) takes physics callbacks; cached until behaviours are added.</summary>
    public bool Listens(int version)
    {
        if (version != listenVersion)
        {
            listenVersion = version;
            listens = false;
            foreach (Collider c in colliders)
            {
                listens |= ContactEvents.Listens(c);
            }

            if (rigidbody is not null)
            {
                listens |= ContactEvents.HasListener(rigidbody.gameObject);
            }
        }

        return listens;
    }

    /// <summary>Forget the cached answer (colliders joined or left).</summary>
    public void ResetListens() => listenVersion = -1;

    public BodyRecord(PhysicsSystem system, JBody body, Rigidbody? rigidbody)
    {
        this.system = system;
        this.body = body;
        this.rigidbody = rigidbody;
        body.Tag = this;
    }

    public Collider? ColliderOf(RigidBodyShape shape) => single ?? ColliderOf(shape.ShapeId);

    public Collider? ColliderOf(ulong shapeId)
    {
        if (single is not null)
        {
            return single;
        }

        foreach ((ulong id, Collider collider) in shapeOwners)
        {
            if (id == shapeId)
            {
                return collider;
            }
        }

        return null;
    }

    /// <summary>Mass, drag, gravity, motion type and frozen axes onto the Jitter body.</summary>
    public void ApplySettings()
    {
        if (rigidbody is null)
        {
            return;
        }

        float dt = system.world.time.fixedDeltaTime;
        body.MotionType = rigidbody.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rigidbody.useGravity && !rigidbody.isKinematic;
        if (!rigidbody.isKinematic)
        {
            body.SetMassInertia(rigidbody.mass);
        }

        float lin = 1f - (1f / (1f + (rigidbody.drag * dt)));
        float ang = 1f - (1f / (1f + (rigidbody.angularDrag * dt)));
        body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));

        RigidbodyConstraints c = rigidbody.constraints;
        MotionAxes axes = MotionAxes.None;
        if ((c & RigidbodyConstraints.FreezePositionX) == 0)
        {
            axes |= MotionAxes.LinearX;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) == 0)
        {
            axes |= MotionAxes.LinearY;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) == 0)
        {
            axes |= MotionAxes.LinearZ;
        }

        if ((c & RigidbodyConstraints.FreezeRotationX) == 0)
        {
            axes |= MotionAxes.AngularX;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) == 0)
        {
            axes |= MotionAxes.AngularY;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) == 0)
        {
            axes |= MotionAxes.AngularZ;
        }

        body.AllowedMotion = axes;
        Wake();
    }

    /// <summary>Something was asked of the body: a dormant one is looked at in the next step.</summary>
    public void Touch()
    {
        if (dormant)
        {
            system.Revisit(this);
        }
    }

    /// <summary>Wakes the body at the next step; a jointed one is noted, as Jitter shows it awake only once that step has begun.</summary>
    public void Wake()
    {
        body.SetActivationState(true);
        Touch();

        if (joints > 0)
        {
            system.NoteJointedWake(this);
        }
    }
}
