using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace CityRumble.Engine.Physics;

/// <summary>
/// The physics world of one engine world, over Jitter2. Each fixed step: structural changes, code moves
/// and forces go to the bodies, Jitter steps, transforms follow the bodies, then trigger and collision
/// callbacks run. Triggers stay outside Jitter and are found by our own overlap tests, so sleeping
/// bodies keep reporting and nothing pushes back.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    internal readonly JWorld jworld;
    private readonly uint[] layerCollides = new uint[32];
    private readonly List<Rigidbody> bodies = [];

    // The bodies the steps and frames go through: all but the dormant ones (a crowd's rag-doll limbs),
    // in the order of bodies; made again when a body joins, leaves, dozes off or needs a look.
    internal readonly List<Rigidbody> stepping = [];
    private bool steppingDirty;
    internal int steppingVersion;
    internal readonly List<BodyRecord> statics = [];
    private readonly List<Collider> triggers = [];

    // The triggers' records in the same order: the search walks these, not the colliders, so a step's
    // pass over resting triggers touches one object less each.
    private readonly List<TriggerRecord> triggerRecords = [];
    private readonly List<Collider> dirtyColliders = [];
    private readonly List<Rigidbody> dirtyBodies = [];
    private readonly List<BodyRecord> rebuild = [];
    private bool bodiesUnsorted;
    private int nextColliderId = 1;
    private int nextOrder = 1;
    private int stepIndex;

    /// <summary>Physics steps taken so far.</summary>
    internal int stepsTaken => stepIndex;

    // True while no layer pair is ignored and no joint keeps bodies apart: the broad phase then asks only of motion types.
    private bool filterTrivial = true;
    private readonly LayerFilter layerFilter;

    public PhysicsSystem()
    {
        jworld = new JWorld
        {
            // The regular solver orders contacts by which worker got there first: the same run played twice
            // drifts apart as soon as bodies touch (a rag doll falling on the player).
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        jointedSubsteps = jworld.SubstepCount;
        jointedIterations = jworld.SolverIterations;
        layerFilter = new LayerFilter(this);
        events = new ContactEvents(this);
        search = new TriggerSearch(this, events);
        jworld.BroadPhaseFilter = layerFilter;

        // A static collider never acts on another or on a kinematic body: such pairs stay out of the
        // tree's list rather than being turned away every step (the city's overlapping kerbs, walls and
        // ground, a crowd walking on them). A kinematic body let go wakes and its pairs are found anew;
        // one made kinematic keeps its old pairs, which the broad-phase filter turns away.
        // Parked bodies (built during a load for colliders still switched off) pair with nothing.
        jworld.DynamicTree.Filter = static (a, b) => JWorld.DefaultDynamicTreeFilter(a, b) && !NeitherMoves(a, b) && !IsParked(a) && !IsParked(b);
        for (int i = 0; i < 32; i++)
        {
            layerCollides[i] = uint.MaxValue;
        }
    }

    public override int order => SystemOrder.Physics;

    private int jointedSubsteps;
    private (int velocity, int relaxation) jointedIterations;
    private (int substeps, int velocity, int relaxation)? unjointed;

    /// <summary>Sub-steps of each fixed step: joints hold tighter at the cost of integrating and solving that many times.</summary>
    public int substeps
    {
        get => jointedSubsteps;
        set
        {
            if (value is < 1 or > 16)
            {
                Debug.LogWarning($"Physics substeps {value} refused: 1 to 16");
                return;
            }

            jointedSubsteps = value;
            jworld.SubstepCount = value;
        }
    }

    /// <summary>Solver passes per sub-step: velocity iterations, then relaxation iterations.</summary>
    public (int velocity, int relaxation) solverIterations
    {
        get => jointedIterations;
        set
        {
            if (!IterationsValid(value.velocity, value.relaxation))
            {
                Debug.LogWarning($"Physics solver iterations {value} refused: 1 to 64 and 0 to 64");
                return;
            }

            jointedIterations = value;
            jworld.SolverIterations = value;
        }
    }

    /// <summary>
    /// Sub-steps and solver passes of a step in which no dynamic body with a joint is awake; null (the
    /// default) makes every step as <see cref="substeps"/> and <see cref="solverIterations"/> say. Joints
    /// are what need the finer steps: a city of walkers and parked cars does as well with one.
    /// </summary>
    public (int substeps, int velocity, int relaxation)? stepWithoutJoints
    {
        get => unjointed;
        set
        {
            if (value is { } v && (v.substeps is < 1 or > 16 || !IterationsValid(v.velocity, v.relaxation)))
            {
                Debug.LogWarning($"Physics step without joints {v} refused: 1 to 16 sub-steps, 1 to 64 and 0 to 64 passes");
                return;
            }

            unjointed = value;
        }
    }

    /// <summary>Sub-steps the last fixed step was made with.</summary>
    internal int lastStepSubsteps => jworld.SubstepCount;

    private static bool IterationsValid(int velocity, int relaxation) =>
        velocity is >= 1 and <= 64 && relaxation is >= 0 and <= 64;

    /// <summary>Let Jitter use its worker threads when many bodies are awake (the default), or always step on the calling thread.</summary>
    public bool multiThreaded { get; set; } = true;

    public Vector3 gravity
    {
        get => jworld.Gravity.ToV();
        set
        {
            if (JitterConvert.IsFinite(value))
            {
                jworld.Gravity = value.ToJ();
            }
            else
            {
                Debug.LogWarning($"Physics.gravity {value} refused (not a number)");
            }
        }
    }

    /// <summary>The physics of a world, made when first asked for.</summary>
    public static PhysicsSystem For(World world) => world.GetSystem<PhysicsSystem>() ?? world.AddSystem(new PhysicsSystem());

    internal static PhysicsSystem Current => For(World.Current);

    internal int bodyCount => bodies.Count;

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            Debug.LogWarning($"IgnoreLayerCollision: layers {a} and {b} must be 0 to 31");
            return;
        }

        if (ignore)
        {
            layerCollides[a] &= ~(1u << b);
            layerCollides[b] &= ~(1u << a);
        }
        else
        {
            layerCollides[a] |= 1u << b;
            layerCollides[b] |= 1u << a;
        }

        UpdateFilterTrivial();

        // Contacts that exist already are not released by the filter alone.
        foreach (Rigidbody rb in bodies)
        {
            if (rb.record is not null)
            {
                rb.record.body.ClearContactCache();
                rb.record.Wake();
            }
        }
    }

    internal void UpdateFilterTrivial()
    {
        bool trivial = !anyNoCollide;
        for (int i = 0; i < 32 && trivial; i++)
        {
            trivial = layerCollides[i] == uint.MaxValue;
        }

        filterTrivial = trivial;
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (layerCollides[a] & (1u << b)) == 0;

    internal bool LayersCollide(int a, int b) => (layerCollides[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>
    /// Broad phase: static colliders against each other or a kinematic body, the layer matrix and joined
    /// bodies that must not touch (runs on worker threads). Neither of a static and a kinematic body
    /// moves the other and neither hears of it: the city's overlapping kerbs, walls and ground, and a
    /// crowd walking on them, would otherwise make contacts for nothing every step.
    /// </summary>
    private bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb)
        {
            return true;
        }

        if (sa.RigidBody is { } ja && sb.RigidBody is { } jb && NeitherMoves(ja.MotionType, jb.MotionType))
        {
            return false;
        }

        if (filterTrivial)
        {
            return true;
        }

        if (sa.RigidBody?.Tag is not BodyRecord ra || sb.RigidBody?.Tag is not BodyRecord rb)
        {
            return true;
        }

        if (ra.noCollide is not null && ra.noCollide.Contains(rb))
        {
            return false;
        }

        Collider? ca = ra.ColliderOf(sa);
        Collider? cb = rb.ColliderOf(sb);
        if (ca is null || cb is null)
        {
            return true;
        }

        return LayersCollide(ca.gameObject.layer, cb.gameObject.layer);
    }

    // ---- registration ----

    internal void MarkCollider(Collider c)
    {
        c.system = this;
        if (!c.queued)
        {
            c.queued = true;
            dirtyColliders.Add(c);
        }
    }

    internal void MarkBody(Rigidbody rb)
    {
        if (!rb.queued)
        {
            rb.queued = true;
            dirtyBodies.Add(rb);
        }
    }

    /// <summary>A destroyed collider leaves at once; its pairs end at the next step.</summary>
    internal void RemoveColliderNow(Collider c)
    {
        DiscardParked(c);
        Detach(c);
    }

    internal void RemoveBodyNow(Rigidbody rb)
    {
        if (rb.record is not null)
        {
            DestroyRecord(rb);
        }
    }

    /// <summary>Applies pending joins, leaves and shape changes.</summary>
    internal void SyncStructure()
    {
        if (dirtyBodies.Count == 0 && dirtyColliders.Count == 0 && rebuild.Count == 0)
        {
            return;
        }

        for (int i = 0; i < dirtyBodies.Count; i++)
        {
            Rigidbody rb = dirtyBodies[i];
            rb.queued = false;
            if (rb.wantsLive && rb.record is null)
            {
                CreateRecord(rb);
            }
            else if (!rb.wantsLive && rb.record is not null)
            {
                DestroyRecord(rb);
            }
        }

        dirtyBodies.Clear();

        // Bodies made above have no shapes yet; theirs are added in the rebuild below, after the colliders.
        movingInTree = parkedCount > 0 && AnyMovingShapes();
        for (int i = 0; i < dirtyColliders.Count; i++)
        {
            Collider c = dirtyColliders[i];
            c.queued = false;
            Detach(c);
            if (c.wantsLive)
            {
                Attach(c);
            }
        }

        dirtyColliders.Clear();

        foreach (BodyRecord r in rebuild)
        {
            if (r.shapesDirty && r.rigidbody?.record == r)
            {
                Rebuild(r);
            }
        }

        rebuild.Clear();
    }

    private void CreateRecord(Rigidbody rb)
    {
        JBody body = jworld.CreateRigidBody();
        var rec = new BodyRecord(this, body, rb) { order = nextOrder++ };
        rb.record = rec;
        rb.depth = Depth(rb.transform);
        bodies.Add(rb);
        bodiesUnsorted = true;
        steppingDirty = true;
        jointsDirty = true;
        body.Position = rb.transform.position.ToJ();
        body.Orientation = rb.transform.rotation.ToJ();
        rec.ApplySettings();
        body.Velocity = rb.velocityValue.ToJ();
        body.AngularVelocity = rb.angularValue.ToJ();
        rec.stamp = rb.transform.changeStamp;
        QueueRebuild(rec);

        // Colliders below join this body (static ones and those of a body above).
        MarkCollidersBelow(rb.gameObject);

        if (rb.sleepRequested)
        {
            rb.sleepRequested = false;
            body.SetActivationState(false);
        }
    }

    // In the order GetComponentsInChildren would give them, without a list and an array for every body:
    // a city switched on makes two thousand bodies in one frame.
    private void MarkCollidersBelow(GameObject go)
    {
        List<Component> components = go.componentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { isDestroyed: false } c)
            {
                MarkCollider(c);
            }
        }

        foreach (Transform child in go.transform.childList)
        {
            MarkCollidersBelow(child.gameObject);
        }
    }

    private void DestroyRecord(Rigidbody rb)
    {
        BodyRecord rec = rb.record!;
        rb.velocityValue = rec.body.Velocity.ToV();
        rb.angularValue = rec.body.AngularVelocity.ToV();
        foreach (Collider c in rec.colliders)
        {
            c.record = null;
            c.live = false;
            MarkCollider(c);
        }

        rec.colliders.Clear();
        foreach (Collider t in triggers)
        {
            if (t.triggerRecord!.body == rb)
            {
                MarkCollider(t);
            }
        }

        RemoveJointsOf(rec);
        WakeTouching(rec.body);
        jworld.Remove(rec.body);
        rb.record = null;
        bodies.Remove(rb);
        steppingDirty = true;
    }

    private void Detach(Collider c)
    {
        if (!c.live)
        {
            return;
        }

        c.live = false;
        if (c.isTriggerLive)
        {
            c.isTriggerLive = false;
            int at = triggers.IndexOf(c);
            triggers.RemoveAt(at);
            triggerRecords.RemoveAt(at);
            TriggerRecord t = c.triggerRecord!;
            t.body = null;
            t.listenVersion = -1;
            t.shape = null;
            return;
        }

        BodyRecord? rec = c.record;
        c.record = null;
        if (rec is null)
        {
            return;
        }

        if (rec.rigidbody is null)
        {
            WakeTouching(rec.body);
            jworld.Remove(rec.body);
            statics.Remove(rec);
            search.StaticsChanged();
        }
        else
        {
            rec.colliders.Remove(c);
            rec.ResetListens();
            QueueRebuild(rec);
        }
    }

    private void Attach(Collider c)
    {
        c.live = true;
        if (c.id == 0)
        {
            c.id = nextColliderId++;
        }

        Rigidbody? rb = c.FindBody();
        if (c.parked is not null && (rb is not null || c.isTrigger))
        {
            // It no longer joins as a static solid: what was parked for it goes.
            DiscardParked(c);
        }

        if (rb is not null && rb.record is null)
        {
            // Its body joins in this same pass; the body will gather it.
            c.live = false;
            MarkBody(rb);
            MarkCollider(c);
            return;
        }

        collidersAttached += rb is not null || c.isTrigger ? 1 : 0;
        if (c.isTrigger)
        {
            c.isTriggerLive = true;
            TriggerRecord t = c.triggerRecord ??= new TriggerRecord(c);
            t.body = rb;
            t.listenVersion = -1;
            triggers.Add(c);
            triggerRecords.Add(t);
            return;
        }

        if (rb is not null)
        {
            c.record = rb.record;
            rb.record!.colliders.Add(c);
            rb.record.ResetListens();
            QueueRebuild(rb.record);
            return;
        }

        if (c.parked is not null && TryUnpark(c))
        {
            return;
        }

        // A static collider: its own static Jitter body at its transform.
        collidersAttached++;
        staticsBuilt++;
        JBody body = jworld.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var rec = new BodyRecord(this, body, null) { single = c, order = nextOrder++ };
        rec.colliders.Add(c);
        c.record = rec;
        body.Position = c.transform.position.ToJ();
        body.Orientation = c.transform.rotation.ToJ();
        var shapes = new List<RigidBodyShape>();
        c.BuildShapes(shapes, ScaleOnly(c.transform), c.transform.lossyScale, Quaternion.Identity);
        if (shapes.Count > 0)
        {
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }

        rec.stamp = c.transform.changeStamp;
        rec.scale = c.transform.lossyScale;
        statics.Add(rec);
        search.StaticsChanged();
    }

    internal void Revisit(BodyRecord rec)
    {
        if (!rec.revisit)
        {
            rec.revisit = true;
            steppingDirty = true;
        }
    }

    /// <summary>The list of bodies to step, brought up to date (never while one of the loops runs over it).</summary>
    private List<Rigidbody> Stepping()
    {
        if (bodiesUnsorted)
        {
            // Parents before children, so writing a parent's transform never undoes a child's.
            bodies.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.record!.order.CompareTo(b.record!.order));
            bodiesUnsorted = false;
            steppingDirty = true;
        }

        if (steppingDirty)
        {
            steppingDirty = false;
            steppingVersion++;
            stepping.Clear();
            for (int i = 0; i < bodies.Count; i++)
            {
                BodyRecord rec = bodies[i].record!;
                if (!rec.dormant || rec.revisit)
                {
                    stepping.Add(bodies[i]);
                }
            }
        }

        return stepping;
    }

    private void QueueRebuild(BodyRecord rec)
    {
        if (rec.dormant)
        {
            Revisit(rec);
        }

        if (!rec.shapesDirty)
        {
            rec.shapesDirty = true;
            rebuild.Add(rec);
        }
    }

    /// <summary>Re-makes a body's compound shape; its origin is the colliders' centre of mass.</summary>
    private void Rebuild(BodyRecord rec)
    {
        rec.shapesDirty = false;
        Rigidbody rb = rec.rigidbody!;
        Transform bt = rb.transform;
        Vector3 bodyPos = bt.position;
        Quaternion bodyRot = bt.rotation;
        Quaternion invRot = Quaternion.Inverse(bodyRot);
        Matrix4x4 toBody = Matrix4x4.CreateTranslation(-bodyPos) * Matrix4x4.CreateFromQuaternion(invRot);

        // Before the centre of mass moves: the anchors are noted against the old one.
        CaptureAnchors(rec);
        Vector3 com = Vector3.Zero;
        float total = 0f;
        foreach (Collider c in rec.colliders)
        {
            if (c is MeshCollider)
            {
                continue;
            }

            Matrix4x4 m = c.transform.localToWorldMatrix * toBody;
            float v = c.Volume(c.transform.lossyScale);
            com += Vector3.Transform(c.LocalBounds().center, m) * v;
            total += v;
        }

        com = total > 0f ? com / total : Vector3.Zero;
        rec.comLocal = com;

        var shapes = new List<RigidBodyShape>();
        rec.shapeOwners.Clear();
        Matrix4x4 toCom = toBody * Matrix4x4.CreateTranslation(-com);
        foreach (Collider c in rec.colliders)
        {
            if (c is MeshCollider)
            {
                // Jitter's triangles are for static geometry; a moving body collides through its primitives.
                Debug.LogWarning($"MeshCollider on '{c.gameObject.name}' is under a Rigidbody: only static meshes collide, it is left out");
                continue;
            }

            int before = shapes.Count;
            c.BuildShapes(shapes, c.transform.localToWorldMatrix * toCom, c.transform.lossyScale, Quaternion.Normalize(invRot * c.transform.rotation));
            for (int i = before; i < shapes.Count; i++)
            {
                rec.shapeOwners.Add((shapes[i].ShapeId, c));
            }
        }

        rec.single = rec.colliders.Count == 1 ? rec.colliders[0] : null;
        rec.scale = bt.lossyScale;
        JVector vel = rec.body.Velocity;
        JVector ang = rec.body.AngularVelocity;
        rec.body.ClearShapes(MassInertiaUpdateMode.Preserve);

        // Placed before the shapes go in, so each enters the tree once where it belongs rather than being
        // moved there after (a city switched on rebuilds two thousand bodies in one frame).
        PlaceBody(rec);
        if (shapes.Count > 0)
        {
            rec.body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        }

        RestoreAnchors(rec);
        rec.ApplySettings();
        rec.body.Velocity = vel;
        rec.body.AngularVelocity = ang;
    }

    /// <summary>Puts the Jitter body where its transform is.</summary>
    internal void PlaceBody(BodyRecord rec)
    {
        Transform t = rec.rigidbody!.transform;
        Quaternion rot = t.rotation;
        rec.body.Position = (t.position + Vector3.Transform(rec.comLocal, rot)).ToJ();
        rec.body.Orientation = rot.ToJ();
        rec.stamp = t.changeStamp;
        rec.settledStale = true;

        // The transform is the truth now: a smoothed pose shown before must not be put back over it.
        rec.showsSmoothed = false;
        rec.hasStepPose = false;
    }

    private static Matrix4x4 ScaleOnly(Transform t) => Matrix4x4.CreateScale(t.lossyScale);

    private static int Depth(Transform t)
    {
        int d = 0;
        for (Transform? p = t.parent; p is not null; p = p.parent)
        {
            d++;
        }

        return d;
    }

    private static void WakeTouching(JBody body)
    {
        foreach (Arbiter a in body.Contacts)
        {
            JBody other = ReferenceEquals(a.Body1, body) ? a.Body2 : a.Body1;
            if (other.MotionType == MotionType.Dynamic)
            {
                if (other.Tag is BodyRecord rec)
                {
                    rec.Wake();
                }
                else
                {
                    other.SetActivationState(true);
                }
            }
        }
    }

    private static bool NeitherMoves(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is RigidBodyShape { RigidBody: { } ja } && b is RigidBodyShape { RigidBody: { } jb } && NeitherMoves(ja.MotionType, jb.MotionType);

    // Static against static or kinematic: no body there that the other could push.
    private static bool NeitherMoves(MotionType a, MotionType b) =>
        (a == MotionType.Static && b != MotionType.Dynamic) || (b == MotionType.Static && a != MotionType.Dynamic);

    private sealed class LayerFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => system.Filter(proxyA, proxyB);
    }
}
