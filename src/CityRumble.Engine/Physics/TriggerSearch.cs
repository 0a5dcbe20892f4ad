using System.Runtime.InteropServices;
using CityRumble.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityRumble.Engine.Physics;

/// <summary>
/// Finds, once a step, every trigger overlap someone listens to and marks it with the contact events.
/// Quiet triggers (fists and feet) meet only solids that listen, listening ones every body round them
/// and the static colliders they keep as neighbours; one sweep along x in strips of the ground pairs
/// what could overlap, and what stands still keeps its pose from the last step.
/// </summary>
internal sealed class TriggerSearch
{
    private readonly PhysicsSystem system;
    private readonly ContactEvents events;

    public TriggerSearch(PhysicsSystem system, ContactEvents events)
    {
        this.system = system;
        this.events = events;
        poseWork = new PoseWork(this);
    }

    // Strips of the ground along z, each swept along x: a crowd spread over a city meets few boxes a strip.
    private const float StripWidth = 4f;
    private const double StripSpan = 1e6;

    // Ground cells (CellSize square) that a quiet trigger touches this step: a listening solid outside all
    // of them (a lamp down the street from everyone) has no one to meet and stays out of the sweep.
    private const float CellSize = 4f;
    private const int MaxCells = 64;

    // How far round a listening trigger its static neighbours are gathered: a walker stays inside for a second or so.
    private const float NeighbourMargin = 1f;

    private readonly List<IDynamicTreeProxy> candidates = [];
    private readonly TriggerCells quietCells = new();

    // Likewise the cells a listening trigger touches: a body near none of them has no listening trigger to meet.
    private readonly TriggerCells listenCells = new();

    // A trigger (by its index in the trigger list) or a listening solid shape, by its span along x.
    private SweepItem[] sweep = [];
    private double[] sweepStarts = [];
    private int[] sweepOrder = [];
    private int sweepCount;

    // How far the arrays were filled last time: the slots past this time's fill are cleared, or the bodies
    // in them (a scene left behind, whole) would stay reachable for as long as the world lives.
    private int sweepFilled;
    private TriggerPose[] triggerPoses = [];

    // The triggers grouped by root transform for the poses, and the list and hierarchy they were grouped for.
    private TriggerRecord[] grouped = [];
    private int[] groupItems = [];
    private int[] groupStarts = [];
    private int groupCount;
    private int groupedCount = -1;
    private int groupedFor = -1;
    private readonly PoseWork poseWork;

    // Raised whenever a static collider comes, goes or moves: the static shapes a listening trigger keeps
    // round it are then looked up again.
    private int staticsVersion;

    // Every body of the stepping list as it was when last made (its version then), for the trigger pass.
    private SettledSolid[] settled = [];
    private int settledCount;
    private int settledFor = -1;

    // This step's.
    private List<TriggerRecord> triggers = null!;
    private int step;
    private int listenerVersion;

    /// <summary>A static collider came, went or moved.</summary>
    public void StaticsChanged() => staticsVersion++;

    /// <summary>A step with no triggers to search: nothing is kept from the last search.</summary>
    public void Release()
    {
        ClearPast(sweep, 0, ref sweepFilled);
        ClearPast(settled, 0, ref settledCount);
        settledFor = -1;
        int filled = Math.Max(groupedCount, 0);
        ClearPast(grouped, 0, ref filled);
        groupedCount = -1;
    }

    /// <summary>Marks every overlap of the step's triggers that someone listens to.</summary>
    public void Find(List<TriggerRecord> stepTriggers, int stepIndex)
    {
        triggers = stepTriggers;
        step = stepIndex;

        // Each trigger's pose once a step: the pair tests below read it many times.
        int version = system.world.physicsListenerVersion;
        listenerVersion = version;
        int count = triggers.Count;
        if (triggerPoses.Length < count)
        {
            triggerPoses = new TriggerPose[Math.Max(count, triggerPoses.Length * 2)];
        }

        sweepCount = 0;
        quietCells.Clear();
        listenCells.Clear();
        Poses(count);
        for (int i = 0; i < count; i++)
        {
            TriggerRecord t = triggers[i];
            ref TriggerPose p = ref triggerPoses[i];
            if (p.deferred)
            {
                // A shape to make (the first step, a new scale): made here, on the step's own thread.
                PoseOne(t, ref p, true);
            }

            if (!p.ok)
            {
                continue;
            }

            if (t.listenVersion != version)
            {
                t.listenVersion = version;
                t.listens = ContactEvents.Listens(t.collider);
            }

            p.listens = t.listens;
            if (t.topHierarchyVersion != system.world.reparentCount || !ReferenceEquals(t.topOf, t.body))
            {
                t.top = TopmostBody(t.body, system.world.reparentCount);
                t.topOf = t.body;
                t.topHierarchyVersion = system.world.reparentCount;
            }

            Rigidbody? top = t.top;
            bool bodyIsTop = t.body is not null && ReferenceEquals(t.body, top);
            if (p.listens)
            {
                // One too big for the cells (a district's zone) asks the tree for everything instead.
                p.wide = !listenCells.Mark(in p.box, top, bodyIsTop);
            }
            else if (!quietCells.Mark(in p.box, top, bodyIsTop))
            {
                quietCells.MarkEverywhere();
            }

            AddSweep(new SweepItem(p.box.Min.X, p.box.Max.X, p.box.Min.Y, p.box.Max.Y, p.box.Min.Z, p.box.Max.Z, i, null, 0, t.body, top));
        }

        system.world.probe?.Mark("physics.triggers.poses");

        // A trigger whose own side takes callbacks meets every static collider round it (kept from an
        // earlier tree query while it stays inside the gathered box) and every body (in the sweep below).
        for (int i = 0; i < count; i++)
        {
            ref TriggerPose tp = ref triggerPoses[i];
            if (tp.ok && tp.listens)
            {
                TriggerRecord t = triggers[i];
                if (tp.wide)
                {
                    MeetEverythingInTree(t, ref tp);
                    continue;
                }

                List<TriggerNeighbour> near = StaticNeighbours(t, in tp.box);
                BodyRecord? single = FirstTheShapeMetLastStep(t, ref tp, near);
                for (int k = 0; k < near.Count; k++)
                {
                    ref readonly TriggerNeighbour n = ref CollectionsMarshal.AsSpan(near)[k];

                    // The triangles of one ground mesh are one collider: once it is met, the rest can go.
                    if (ReferenceEquals(n.record, single) || !Overlaps(in n.box, in tp.box))
                    {
                        continue;
                    }

                    if (TestTriggerAgainst(t, ref tp, n.shape, n.record) && n.record.single is not null)
                    {
                        single = n.record;
                        t.metShape = n.shape;
                        t.metStep = step;
                    }
                }
            }
        }

        // A quiet trigger (fists and feet: nothing on them listens) only matters to solids that listen, a
        // listening one to every body round it: those join the sweep below instead of each trigger
        // searching the whole tree.
        system.world.probe?.Mark("physics.triggers.statics");
        AddSolids(version);
        AddListeningStatics(version);
        ClearPast(sweep, sweepCount, ref sweepFilled);
        system.world.probe?.Mark("physics.triggers.solids");

        // One sweep along x in each strip (then a test of z and y) pairs what overlaps there: trigger with
        // trigger, quiet trigger with listening solid. A pair is tested in the first strip both are in.
        // The items stay put; only their places in the order move.
        Array.Sort(sweepStarts, sweepOrder, 0, sweepCount);
        system.world.probe?.Mark("physics.triggers.sort");
        for (int oi = 0; oi < sweepCount; oi++)
        {
            ref readonly SweepItem a = ref sweep[sweepOrder[oi]];
            double limit = (a.strip * StripSpan) + a.maxX;
            for (int oj = oi + 1; oj < sweepCount; oj++)
            {
                if (sweepStarts[oj] > limit)
                {
                    break;
                }

                ref readonly SweepItem b = ref sweep[sweepOrder[oj]];
                if (b.minZ > a.maxZ || b.maxZ < a.minZ || b.minY > a.maxY || b.maxY < a.minY || b.maxX < a.minX)
                {
                    continue;
                }

                if (Strip(MathF.Max(a.minZ, b.minZ)) != a.strip)
                {
                    continue;
                }

                // A character's fists and feet against its own body and blow volume: the commonest
                // overlap of a crowd, settled from the two items alone (see InOneHierarchy).
                if (a.top is not null && ReferenceEquals(a.top, b.top) && (ReferenceEquals(a.body, a.top) || ReferenceEquals(b.body, b.top) || ReferenceEquals(a.body, b.body)))
                {
                    continue;
                }

                if (a.shape is null && b.shape is null)
                {
                    TestTriggerPair(Math.Min(a.index, b.index), Math.Max(a.index, b.index));
                }
                else if (a.shape is null)
                {
                    TestQuietTrigger(a.index, b);
                }
                else if (b.shape is null)
                {
                    TestQuietTrigger(b.index, a);
                }
            }
        }
    }

    /// <summary>
    /// Every trigger's pose and box for the step. Triggers under one root transform share the transforms
    /// whose world values a pose reads (and fills in on first use), so they are one piece of work; the
    /// pieces of a crowd go to several threads, each writing only its own triggers' slots.
    /// </summary>
    private void Poses(int count)
    {
        if (!ParallelWork.enabled || count < ParallelWork.MinItems)
        {
            for (int i = 0; i < count; i++)
            {
                PoseOne(triggers[i], ref triggerPoses[i], true);
            }

            return;
        }

        GroupByRoot(count);
        ParallelWork.For(groupCount, poseWork);
    }

    /// <summary>One trigger's pose: kept from the last step when nothing moved, else worked out again.</summary>
    private static void PoseOne(TriggerRecord t, ref TriggerPose p, bool mayMakeShape)
    {
        Transform tr = t.transform;
        p.deferred = false;
        if (t.shape is not null && ReferenceEquals(t.poseShape, t.shape) && tr.changeStamp == t.poseStamp)
        {
            // Not moved since the last step (a resting or far-off rig): the pose and box stand.
            p.ok = true;
            p.pos = t.posePos;
            p.ori = t.poseOri;
            p.reach = t.poseReach;
            p.box = t.poseBox;
            return;
        }

        if (!mayMakeShape && t.NeedsShape())
        {
            p.ok = false;
            p.deferred = true;
            return;
        }

        p.ok = t.Prepare(out p.pos, out p.ori, out p.reach);
        if (!p.ok)
        {
            t.poseShape = null;
            return;
        }

        // The shape's own box at its pose: tighter than the sphere of its reach.
        t.shape!.CalculateBoundingBox(p.ori, p.pos, out p.box);
        t.poseShape = t.shape;
        t.poseStamp = tr.changeStamp;
        t.posePos = p.pos;
        t.poseOri = p.ori;
        t.poseReach = p.reach;
        t.poseBox = p.box;
    }

    // The triggers by root transform, in the order each root first comes in the list; made again when
    // the list or the hierarchy changed.
    private void GroupByRoot(int count)
    {
        int reparents = system.world.reparentCount;
        bool same = groupedFor == reparents && groupedCount == count;
        for (int i = 0; same && i < count; i++)
        {
            same = ReferenceEquals(grouped[i], triggers[i]);
        }

        if (same)
        {
            return;
        }

        int before = Math.Max(groupedCount, 0);
        groupedFor = reparents;
        groupedCount = count;
        if (grouped.Length < count)
        {
            grouped = new TriggerRecord[Math.Max(count, grouped.Length * 2)];
            groupItems = new int[grouped.Length];
            groupStarts = new int[grouped.Length + 1];
            before = 0;
        }

        ClearPast(grouped, count, ref before);

        var byRoot = new Dictionary<Transform, List<int>>(ReferenceEqualityComparer.Instance);
        var roots = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            grouped[i] = triggers[i];
            Transform root = triggers[i].transform.root;
            if (!byRoot.TryGetValue(root, out List<int>? members))
            {
                members = [];
                byRoot[root] = members;
                roots.Add(root);
            }

            members.Add(i);
        }

        int at = 0;
        groupCount = roots.Count;
        for (int g = 0; g < roots.Count; g++)
        {
            groupStarts[g] = at;
            foreach (int i in byRoot[roots[g]])
            {
                groupItems[at++] = i;
            }
        }

        groupStarts[roots.Count] = at;
    }

    /// <summary>
    /// The colliders of <paramref name="others"/> the trigger overlaps now, each shape tested at its present
    /// pose with nothing kept from earlier steps: the plain check the search must agree with.
    /// </summary>
    public static void OverlapsNow(Collider trigger, IReadOnlyList<Collider> others, List<Collider> into)
    {
        into.Clear();
        if (!FreshPose(trigger, out RigidBodyShape? shape, out JVector pos, out JQuaternion ori))
        {
            return;
        }

        // Shapes that only touch are told apart by their boxes first: the narrow test alone calls a gap
        // of a tenth of a millimetre an overlap.
        shape.CalculateBoundingBox(ori, pos, out JBoundingBox box);
        foreach (Collider c in others)
        {
            if (ReferenceEquals(c, trigger))
            {
                continue;
            }

            if (c.isTrigger)
            {
                if (FreshPose(c, out RigidBodyShape? cs, out JVector cp, out JQuaternion co))
                {
                    cs.CalculateBoundingBox(co, cp, out JBoundingBox cbox);
                    if (Overlaps(in box, in cbox) && NarrowPhase.Overlap(shape, cs, ori, co, pos, cp))
                    {
                        into.Add(c);
                    }
                }

                continue;
            }

            if (c.record is not { } rec)
            {
                continue;
            }

            foreach (RigidBodyShape s in rec.body.Shapes)
            {
                if (ReferenceEquals(rec.ColliderOf(s), c) && Overlaps(in box, s.WorldBoundingBox) && NarrowPhase.Overlap(shape, s, ori, rec.body.Orientation, pos, rec.body.Position))
                {
                    into.Add(c);
                    break;
                }
            }
        }
    }

    private static bool FreshPose(Collider t, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RigidBodyShape? shape, out JVector pos, out JQuaternion ori)
    {
        Transform tr = t.transform;
        shape = t.CreateConvex(tr.lossyScale, out System.Numerics.Vector3 center, out System.Numerics.Quaternion rotation);
        pos = tr.TransformPoint(center).ToJ();
        ori = System.Numerics.Quaternion.Normalize(tr.rotation * rotation).ToJ();
        return shape is not null;
    }

    /// <summary>
    /// A walker's volume stays over one triangle of the ground for many steps: tested first, it marks the
    /// ground met and the mesh's other triangles around are passed over without a narrow test each.
    /// Only a shape the tree query found again this step is tried, so what is met does not change.
    /// </summary>
    private BodyRecord? FirstTheShapeMetLastStep(TriggerRecord t, ref TriggerPose tp, List<TriggerNeighbour> near)
    {
        RigidBodyShape? last = t.metShape;
        if (last is null || t.metStep != step - 1 || !StillNear(near, last, in tp.box) || last.RigidBody?.Tag is not BodyRecord rec)
        {
            t.metShape = null;
            return null;
        }

        if (TestTriggerAgainst(t, ref tp, last, rec) && rec.single is not null)
        {
            t.metStep = step;
            return rec;
        }

        t.metShape = null;
        return null;
    }

    private void MeetEverythingInTree(TriggerRecord t, ref TriggerPose tp)
    {
        candidates.Clear();
        system.jworld.DynamicTree.Query(candidates, tp.box);
        BodyRecord? single = null;
        foreach (IDynamicTreeProxy proxy in candidates)
        {
            if (proxy is RigidBodyShape other && other.RigidBody?.Tag is BodyRecord rec && !ReferenceEquals(rec, single)
                && TestTriggerAgainst(t, ref tp, other, rec) && rec.single is not null)
            {
                single = rec;
            }
        }

        candidates.Clear();
    }

    private static bool StillNear(List<TriggerNeighbour> near, RigidBodyShape shape, in JBoundingBox box)
    {
        for (int k = 0; k < near.Count; k++)
        {
            ref readonly TriggerNeighbour n = ref CollectionsMarshal.AsSpan(near)[k];
            if (ReferenceEquals(n.shape, shape))
            {
                return Overlaps(in n.box, in box);
            }
        }

        return false;
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private static bool Inside(in JBoundingBox inner, in JBoundingBox outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z
        && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    /// <summary>
    /// The static shapes round a listening trigger, gathered from the tree in a box a margin larger than
    /// the trigger's and kept while the trigger stays inside it and no static collider has changed.
    /// </summary>
    private List<TriggerNeighbour> StaticNeighbours(TriggerRecord t, in JBoundingBox box)
    {
        List<TriggerNeighbour> near = t.staticNeighbours ??= [];
        if (t.neighboursVersion == staticsVersion && Inside(in box, in t.neighboursBox))
        {
            return near;
        }

        near.Clear();
        var margin = new JVector(NeighbourMargin, NeighbourMargin, NeighbourMargin);
        var gathered = new JBoundingBox(box.Min - margin, box.Max + margin);
        candidates.Clear();
        system.jworld.DynamicTree.Query(candidates, gathered);
        foreach (IDynamicTreeProxy proxy in candidates)
        {
            if (proxy is RigidBodyShape shape && shape.RigidBody?.Tag is BodyRecord { rigidbody: null } rec)
            {
                near.Add(new TriggerNeighbour(shape, rec, shape.WorldBoundingBox));
            }
        }

        candidates.Clear();

        // A box that is not a number never holds another: gathered again next step, as the tree would be asked.
        t.neighboursBox = gathered;
        t.neighboursVersion = staticsVersion;
        return near;
    }

    private static void ClearPast<T>(T[] items, int count, ref int filled)
    {
        if (filled > count)
        {
            Array.Clear(items, count, Math.Min(filled, items.Length) - count);
        }

        filled = count;
    }

    private static int Strip(float z) => float.IsFinite(z) ? (int)Math.Clamp(MathF.Floor(z / StripWidth), -100_000f, 100_000f) : 0;

    private void AddSweep(SweepItem item)
    {
        int first = Strip(item.minZ);
        int last = Math.Max(first, Math.Min(Strip(item.maxZ), first + 255));
        for (int strip = first; strip <= last; strip++)
        {
            if (sweepCount == sweep.Length)
            {
                int size = Math.Max(64, sweep.Length * 2);
                Array.Resize(ref sweep, size);
                Array.Resize(ref sweepStarts, size);
                Array.Resize(ref sweepOrder, size);
            }

            sweep[sweepCount] = item with { strip = strip };
            sweepStarts[sweepCount] = (strip * StripSpan) + (float.IsFinite(item.minX) ? item.minX : 0f);
            sweepOrder[sweepCount] = sweepCount;
            sweepCount++;
        }
    }

    // Bodies near a quiet trigger when they listen, and near a listening trigger either way. Those Jitter
    // has awake are looked at shape by shape; the rest (a street's lamps and benches) by the box round
    // their shapes kept from when they came to rest, without a visit to each body.
    private void AddSolids(int version)
    {
        ReadOnlySpan<JBody> awake = system.jworld.RigidBodies.Active;
        for (int i = 0; i < awake.Length; i++)
        {
            if (awake[i].Tag is BodyRecord { rigidbody: not null } rec)
            {
                rec.sweptStep = step;
                rec.settledStale = true;
                AddShapes(rec, rec.Listens(version), true);
            }
        }

        List<Rigidbody> stepping = system.stepping;
        if (settledFor != system.steppingVersion)
        {
            settledFor = system.steppingVersion;
            int before = settledCount;
            settledCount = 0;
            if (settled.Length < stepping.Count)
            {
                settled = new SettledSolid[Math.Max(stepping.Count, settled.Length * 2)];
            }

            for (int i = 0; i < stepping.Count; i++)
            {
                if (stepping[i].record is { } rec)
                {
                    rec.settledStale = true;
                    settled[settledCount++] = new SettledSolid { record = rec };
                }
            }

            ClearPast(settled, settledCount, ref before);
        }

        for (int i = 0; i < settledCount; i++)
        {
            ref SettledSolid e = ref settled[i];
            BodyRecord rec = e.record;
            if (rec.sweptStep == step)
            {
                continue;
            }

            if (rec.settledStale || e.topHierarchyVersion != system.world.reparentCount)
            {
                rec.settledStale = false;
                e.Refresh(system.world.reparentCount);
            }

            if (!e.hasShapes)
            {
                continue;
            }

            bool listens = rec.Listens(version);
            if ((listens && quietCells.Near(in e.box, e.top, e.bodyIsTop)) || listenCells.Near(in e.box, e.top, e.bodyIsTop))
            {
                AddShapes(rec, listens, true);
            }
        }
    }

    // Static colliders reach listening triggers through their gathered neighbours: only the listening ones join.
    private void AddListeningStatics(int version)
    {
        List<BodyRecord> statics = system.statics;
        for (int i = 0; i < statics.Count; i++)
        {
            if (statics[i].Listens(version))
            {
                AddShapes(statics[i], true, false);
            }
        }
    }

    private void AddShapes(BodyRecord rec, bool forQuiet, bool forListening)
    {
        if (!(forQuiet && quietCells.Any) && !(forListening && listenCells.Any))
        {
            return;
        }

        Rigidbody? top = TopmostBody(rec.rigidbody, system.world.reparentCount);
        bool bodyIsTop = rec.rigidbody is not null && ReferenceEquals(rec.rigidbody, top);
        foreach (RigidBodyShape shape in rec.body.Shapes)
        {
            JBoundingBox box = shape.WorldBoundingBox;
            if (!(forQuiet && quietCells.Near(in box, top, bodyIsTop)) && !(forListening && listenCells.Near(in box, top, bodyIsTop)))
            {
                continue;
            }

            AddSweep(new SweepItem(box.Min.X, box.Max.X, box.Min.Y, box.Max.Y, box.Min.Z, box.Max.Z, 0, shape, 0, rec.rigidbody, top));
        }
    }

    /// <summary>The ground cells a box covers; false when there are too many (or the box is not a number).</summary>
    internal static bool Cells(in JBoundingBox box, out int firstX, out int lastX, out int firstZ, out int lastZ)
    {
        firstX = lastX = firstZ = lastZ = 0;
        if (!float.IsFinite(box.Min.X) || !float.IsFinite(box.Max.X) || !float.IsFinite(box.Min.Z) || !float.IsFinite(box.Max.Z)
            || MathF.Abs(box.Min.X) > 1e6f || MathF.Abs(box.Max.X) > 1e6f || MathF.Abs(box.Min.Z) > 1e6f || MathF.Abs(box.Max.Z) > 1e6f)
        {
            return false;
        }

        firstX = (int)MathF.Floor(box.Min.X / CellSize);
        lastX = (int)MathF.Floor(box.Max.X / CellSize);
        firstZ = (int)MathF.Floor(box.Min.Z / CellSize);
        lastZ = (int)MathF.Floor(box.Max.Z / CellSize);
        return (long)(lastX - firstX + 1) * (lastZ - firstZ + 1) <= MaxCells;
    }

    private void TestQuietTrigger(int index, in SweepItem solid)
    {
        ref TriggerPose tp = ref triggerPoses[index];
        if (solid.shape!.RigidBody?.Tag is not BodyRecord rec)
        {
            return;
        }

        // A listening trigger met the static colliders round it already (a wide one everything); a quiet one
        // cares only for solids that listen.
        if (tp.listens ? tp.wide || rec.rigidbody is null : !rec.Listens(listenerVersion))
        {
            return;
        }

        _ = TestTriggerAgainst(triggers[index], ref tp, solid.shape, rec);
    }

    /// <summary>True when the pair is marked this step (now or before).</summary>
    private bool TestTriggerAgainst(TriggerRecord t, ref TriggerPose tp, RigidBodyShape other, BodyRecord rec)
    {
        // A pair needs a body on at least one side; parts of one body, or of one articulated thing, never meet.
        bool triggerMoves = t.body is not null;
        if ((!triggerMoves && rec.rigidbody is null) || InOneHierarchy(rec.rigidbody, t.body))
        {
            return false;
        }

        Collider? c = rec.ColliderOf(other);
        if (c is null || !c.live || !system.LayersCollide(t.collider.gameObject.layer, c.gameObject.layer))
        {
            return false;
        }

        long key = ContactEvents.Key(t.collider, c);
        if (events.MarkedThisStep(key))
        {
            return true;
        }

        if (NarrowPhase.Overlap(t.shape!, other, tp.ori, rec.body.Orientation, tp.pos, rec.body.Position))
        {
            events.MarkTrigger(key, t.collider, c);
            return true;
        }

        return false;
    }

    // Trigger against trigger (i before j in the trigger list), when at least one of them moves with a body.
    private void TestTriggerPair(int i, int j)
    {
        TriggerRecord t = triggers[i];
        TriggerRecord u = triggers[j];
        ref TriggerPose tp = ref triggerPoses[i];
        ref TriggerPose up = ref triggerPoses[j];

        // Cheapest tests first: a crowd's fists and feet meet each other's boxes all the time.
        if ((up.pos - tp.pos).LengthSquared() > (tp.reach + up.reach) * (tp.reach + up.reach))
        {
            return;
        }

        long key = ContactEvents.Key(t.collider, u.collider);
        if (!tp.listens && !up.listens && !events.Follows(key))
        {
            // Nobody would hear of it.
            return;
        }

        if ((t.body is null && u.body is null) || InOneHierarchy(t.body, u.body))
        {
            return;
        }

        if (!system.LayersCollide(t.collider.gameObject.layer, u.collider.gameObject.layer))
        {
            return;
        }

        if (NarrowPhase.Overlap(t.shape!, u.shape!, tp.ori, up.ori, tp.pos, up.pos))
        {
            events.MarkTrigger(key, t.collider, u.collider);
        }
    }

    /// <summary>
    /// The same body, or one hanging below the other in the hierarchy: a limb of a rag doll and its
    /// character, whose own fists and feet would otherwise sit inside its own volumes for good.
    /// </summary>
    private static bool InOneHierarchy(Rigidbody? a, Rigidbody? b)
    {
        if (a is null || b is null)
        {
            return false;
        }

        return ReferenceEquals(a, b) || IsBelow(a.transform, b.transform) || IsBelow(b.transform, a.transform);
    }

    /// <summary>The topmost body above a body in the hierarchy, or the body itself: both lie in one articulated thing.</summary>
    private static Rigidbody? TopmostBody(Rigidbody? rb, int hierarchyVersion)
    {
        if (rb is null)
        {
            return null;
        }

        BodyRecord? rec = rb.record;
        if (rec is not null && rec.topHierarchyVersion == hierarchyVersion)
        {
            return rec.topBody;
        }

        Rigidbody top = rb;
        for (Transform? p = rb.transform.parent; p is not null; p = p.parent)
        {
            if (p.gameObject.GetComponent<Rigidbody>() is { } above)
            {
                top = above;
            }
        }

        if (rec is not null)
        {
            rec.topBody = top;
            rec.topHierarchyVersion = hierarchyVersion;
        }

        return top;
    }

    private static bool IsBelow(Transform t, Transform ancestor)
    {
        for (Transform? p = t.parent; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    private struct TriggerPose
    {
        public JVector pos;
        public JQuaternion ori;
        public float reach;
        public JBoundingBox box;
        public bool ok;
        public bool listens;

        // A listening trigger too big for the cells: it meets what the tree finds round it, bodies too.
        public bool wide;

        // Its shape has to be made first, which is left to the step's own thread.
        public bool deferred;
    }

    // The poses of one root's triggers, a piece of work by group.
    private sealed class PoseWork(TriggerSearch search) : ParallelWork.IIndexedWork
    {
        public void Run(int index)
        {
            for (int k = search.groupStarts[index]; k < search.groupStarts[index + 1]; k++)
            {
                int i = search.groupItems[k];
                PoseOne(search.triggers[i], ref search.triggerPoses[i], false);
            }
        }
    }

    /// <summary>A body at rest, with the box round all its shapes and its topmost body.</summary>
    private struct SettledSolid
    {
        public BodyRecord record;
        public JBoundingBox box;
        public bool hasShapes;
        public Rigidbody? top;
        public bool bodyIsTop;
        public int topHierarchyVersion;

        public void Refresh(int hierarchyVersion)
        {
            hasShapes = false;
            foreach (RigidBodyShape shape in record.body.Shapes)
            {
                JBoundingBox b = shape.WorldBoundingBox;
                box = hasShapes ? JBoundingBox.CreateMerged(box, b) : b;
                hasShapes = true;
            }

            top = TopmostBody(record.rigidbody, hierarchyVersion);
            bodyIsTop = ReferenceEquals(top, record.rigidbody);
            topHierarchyVersion = hierarchyVersion;
        }
    }

    private readonly record struct SweepItem(float minX, float maxX, float minY, float maxY, float minZ, float maxZ, int index, RigidBodyShape? shape, int strip, Rigidbody? body, Rigidbody? top);
}
