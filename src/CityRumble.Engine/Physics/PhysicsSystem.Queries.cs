/*
 * Answers ray, sphere-overlap and sphere-sweep queries against the solver's tree; rays and
 * overlaps can also take in triggers, which are tested one by one from their own list. A query
 * checks its input, calls SyncStructure, then takes from the tree only shapes whose body is tagged
 * with a BodyRecord, so parked bodies stay unseen. The tree's filter callbacks receive nothing but
 * the proxy, so the layer mask and the colliders to skip reach them through queryMask and
 * excluded. Those fields and the reused lists are shared by the queries, so one must finish before
 * the next begins on the same system.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityRumble.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private const float FarAway = 1e7f;

    /// <summary>
    /// Holds the result of the latest overlap query; callers get a copy, because the next query
    /// clears it.
    /// </summary>
    private readonly List<Collider> hitColliders = [];
    /// <summary>
    /// Filled only while RaycastAll runs and empty otherwise: RayPre reads it for single rays and
    /// sweeps too.
    /// </summary>
    private readonly HashSet<Collider> excluded = [];
    private readonly List<IDynamicTreeProxy> candidates = [];
    /// <summary>
    /// The filter delegates are made on first use and kept, so a query does not allocate new ones.
    /// </summary>
    private DynamicTree.RayCastFilterPre? rayPre;
    private DynamicTree.SweepCastFilterPre? sweepPre;
    private DynamicTree.RayCastFilterPost? rayPost;
    private int queryMask;

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool withTriggers, out RaycastHit hit)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, ref maxDistance))
        {
            return false;
        }

        SyncStructure();
        bool found = CastTree(origin, direction, maxDistance, layerMask, out hit);
        // The solid hit's distance limits the trigger search: with a wall at 4, a trigger at 6 is
        // passed over and one at 3 replaces the wall. At equal distance the trigger wins.
        if (withTriggers && CastTriggers(origin, direction, found ? hit.distance : maxDistance, layerMask, out RaycastHit th, null))
        {
            hit = th;
            found = true;
        }

        return found;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool withTriggers)
    {
        if (!ValidRay(origin, ref direction, ref maxDistance))
        {
            return [];
        }

        SyncStructure();
        var hits = new List<RaycastHit>();
        excluded.Clear();

        // Each pass finds the next collider; a mesh (many tree entries) is reported once, at its nearest face.
        while (excluded.Count < 10000 && CastTree(origin, direction, maxDistance, layerMask, out RaycastHit hit, true))
        {
            hits.Add(hit);
        }

        // Left filled, this would hide the colliders just found from the next Raycast or
        // SphereCast.
        excluded.Clear();
        if (withTriggers)
        {
            // One cast per trigger, since CastTriggers keeps just the nearest of those it tests
            // and RaycastAll wants each one that is hit.
            foreach (Collider t in triggers)
            {
                if (CastTriggers(origin, direction, maxDistance, layerMask, out RaycastHit th, t))
                {
                    hits.Add(th);
                }
            }
        }

        hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return [.. hits];
    }

    /// <summary>
    /// Normalizes the direction so that distances along the ray are in world units: (0, 0, 2) with
    /// a maxDistance of 10 becomes (0, 0, 1) and still reaches 10. A direction shorter than about
    /// 1e-6 is refused, as it has no usable heading.
    /// </summary>
    private static bool ValidRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!JitterConvert.IsFinite(origin) || !JitterConvert.IsFinite(direction) || direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance) || maxDistance <= 0f)
        {
            return false;
        }

        direction = Vector3.Normalize(direction);
        // An infinite maxDistance is accepted and cut to FarAway here; SphereCast multiplies it by
        // the direction, where infinity times a zero component would give NaN.
        maxDistance = MathF.Min(maxDistance, FarAway);
        return true;
    }

    /// <summary>
    /// Finds the nearest solid collider that passes RayPre and RayPost. With exclude set, the
    /// collider found is added to excluded, so that calling again with the same ray yields the next
    /// one.
    /// </summary>
    private bool CastTree(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool exclude = false)
    {
        hit = default;
        queryMask = layerMask;
        rayPre ??= RayPre;
        rayPost ??= RayPost;
        if (!jworld.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, rayPre, rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda))
        {
            return false;
        }

        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not BodyRecord rec || rec.ColliderOf(shape) is not { } collider)
        {
            return false;
        }

        if (exclude)
        {
            excluded.Add(collider);
        }

        hit = new RaycastHit
        {
            collider = collider,
            point = origin + (direction * lambda),
            normal = normal.ToV(),
            distance = lambda,
        };
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not BodyRecord rec)
        {
            return false;
        }

        Collider? c = rec.ColliderOf(shape);
        // The layer picks one bit of the mask: layer 8 passes if bit 8 (0x100) is set. The count
        // test spares the hash lookup when nothing is excluded.
        return c is not null && c.live && ((queryMask >> (c.gameObject.layer & 31)) & 1) != 0 && (excluded.Count == 0 || !excluded.Contains(c));
    }

    // A ray that starts inside a collider does not report it (an aim ray from inside the shooter's own capsule).
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;

    /// <summary>
    /// Tests the triggers without the tree, or just one when only is given. The shape is read after
    /// Prepare has returned true and supplied the pose.
    /// </summary>
    private bool CastTriggers(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, Collider? only)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        foreach (Collider t in triggers)
        {
            if ((only is not null && !ReferenceEquals(t, only)) || ((layerMask >> (t.gameObject.layer & 31)) & 1) == 0)
            {
                continue;
            }

            if (!t.triggerRecord!.Prepare(out JVector pos, out JQuaternion ori, out _))
            {
                continue;
            }

            RigidBodyShape shape = t.triggerRecord.shape!;
            JVector o = origin.ToJ();
            JVector d = direction.ToJ();
            // Each hit lowers best, so a later trigger must be at least as near to replace it. A
            // hit at distance zero, as from a ray starting inside the trigger, is dropped.
            if (NarrowPhase.RayCast(shape, ori, pos, o, d, out float lambda, out JVector normal) && lambda > 0f && lambda <= best)
            {
                best = lambda;
                found = true;
                hit = new RaycastHit { collider = t, point = origin + (direction * lambda), normal = normal.ToV(), distance = lambda };
            }
        }

        return found;
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, bool withTriggers)
    {
        GatherSphereOverlaps(center, radius, layerMask, withTriggers);
        return [.. hitColliders];
    }

    /// <summary>As <see cref="OverlapSphere"/>, into the caller's array (as many as fit); how many went in.</summary>
    internal int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask, bool withTriggers)
    {
        GatherSphereOverlaps(center, radius, layerMask, withTriggers);
        // Colliders beyond the array's length are dropped without notice, triggers first, because
        // they are gathered last.
        int count = Math.Min(hitColliders.Count, results.Length);
        hitColliders.CopyTo(0, results, 0, count);
        return count;
    }

    /// <summary>
    /// Leaves its result in hitColliders, empty when the centre or radius is not finite or the
    /// radius is negative. The tree gives candidates by bounding box; the narrow phase then
    /// decides, as a box's corners reach beyond the sphere.
    /// </summary>
    private void GatherSphereOverlaps(Vector3 center, float radius, int layerMask, bool withTriggers)
    {
        hitColliders.Clear();
        if (!JitterConvert.IsFinite(center) || !float.IsFinite(radius) || radius < 0f)
        {
            return;
        }

        SyncStructure();
        candidates.Clear();
        JVector c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        jworld.DynamicTree.Query(candidates, box);
        // A radius of zero is allowed and acts as a point query, with a tiny sphere so that the
        // shape has some size.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        JQuaternion identity = JQuaternion.Identity;
        foreach (IDynamicTreeProxy proxy in candidates)
        {
            if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not BodyRecord rec)
            {
                continue;
            }

            Collider? col = rec.ColliderOf(shape);
            // A collider may own several shapes, such as a mesh's faces. It is skipped once
            // listed, but a shape that misses does not keep its siblings from being tested.
            if (col is null || !col.live || ((layerMask >> (col.gameObject.layer & 31)) & 1) == 0 || hitColliders.Contains(col))
            {
                continue;
            }

            JQuaternion bo = rec.body.Orientation;
            JVector bp = rec.body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, bo, c, bp))
            {
                hitColliders.Add(col);
            }
        }

        if (withTriggers)
        {
            foreach (Collider t in triggers)
            {
                if (((layerMask >> (t.gameObject.layer & 31)) & 1) == 0 || !t.triggerRecord!.Prepare(out JVector pos, out JQuaternion ori, out _))
                {
                    continue;
                }

                RigidBodyShape ts = t.triggerRecord.shape!;
                if (NarrowPhase.Overlap(sphere, ts, identity, ori, c, pos))
                {
                    hitColliders.Add(t);
                }
            }
        }
    }

    /// <summary>
    /// Sweeps a sphere against solid colliders only; triggers are not tested. Unlike the overlap
    /// queries, it refuses a radius of zero.
    /// </summary>
    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, ref maxDistance) || !float.IsFinite(radius) || radius <= 0f)
        {
            return false;
        }

        SyncStructure();
        queryMask = layerMask;
        JVector o = origin.ToJ();
        JVector sweep = (direction * maxDistance).ToJ();
        sweepPre ??= SweepPre;
        if (!jworld.DynamicTree.SweepCastSphere(radius, o, sweep, sweepPre, null, out IDynamicTreeProxy? proxy, out JVector pointA, out JVector pointB, out JVector normal, out float lambda))
        {
            return false;
        }

        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not BodyRecord rec || rec.ColliderOf(shape) is not { } collider)
        {
            return false;
        }

        // The sweep vector spans the whole path, so lambda is a fraction of it: 0.25 of a 20 unit
        // sweep is a distance of 5.
        hit = new RaycastHit { collider = collider, point = pointB.ToV(), normal = -normal.ToV(), distance = lambda * maxDistance };
        return true;
    }

    /// <summary>
    /// Gives sweeps the same layer, live and exclusion rules as rays, under the delegate type the
    /// sweep call takes.
    /// </summary>
    private bool SweepPre(IDynamicTreeProxy proxy) => RayPre(proxy);
}
