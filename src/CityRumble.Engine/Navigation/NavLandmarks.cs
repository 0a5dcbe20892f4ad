using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Navigation;

/// <summary>
/// Costs from a few landmark portals to every portal, for the A* heuristic: by the triangle inequality the
/// cost from a portal to the goal is at least |cost(L, goal) - cost(L, portal)| for any landmark L. Costs are
/// taken over the graph whose nodes are portal midpoints, joined when they bound one polygon, each join costing
/// its length times that polygon's area cost; every route A* prices is a walk in that graph, so the bound
/// never overestimates.
/// </summary>
internal sealed class NavLandmarks
{
    // More landmarks bound the cost tighter, so fewer nodes are tried, but each reads a longer row: on the
    // 40 x 40 block city, 64 (two cache lines a row) tried the fewest nodes per unit of time (32: 128 nodes a
    // query, 64: 102, 128: 88 and slower).
    public const int Count = 64;

    public readonly int portalCount;
    public readonly int[] linkPortal;
    public readonly Vector3[] portalMid;

    /// <summary>
    /// Landmark costs by portal in whole steps, rounded down: steps[portal * Count + landmark], a portal's row
    /// together. Portals are numbered along a space-filling curve, so neighbours' rows sit side by side.
    /// </summary>
    public readonly ushort[] steps;

    /// <summary>
    /// By landmark, then arc (landmark * arcs.Length + arc): a bit for each of the first eight arcs out of the
    /// polygon entered that lies on a cheapest route from the arc to the landmark. Followed arc by arc, any of
    /// them walks such a route, at each arc's own cost.
    /// </summary>
    public readonly byte[] toward;

    // Routes this close to the cheapest (a fraction of the cost) count as cheapest too.
    private const float TieTolerance = 1e-4f;

    /// <summary>The cost of one step: 16 bits a cost, at a bound a few steps looser.</summary>
    public readonly float step = 1f;

    /// <summary>The arcs out of each polygon, polygons laid out along the same curve: arcs[arcFirst[p]..arcFirst[p] + arcCount[p]].</summary>
    public readonly NavArc[] arcs;

    /// <summary>The portal ends of each arc, apart from what the search reads.</summary>
    public readonly NavArcEnds[] arcEnds;

    public readonly int[] arcFirst;
    public readonly int[] arcCount;

    private readonly int[] portalPolyA;
    private readonly int[] portalPolyB;

    public NavLandmarks(NavMeshData mesh)
    {
        int n = mesh.polygonCount;
        linkPortal = new int[mesh.links.Length];
        Array.Fill(linkPortal, -1);
        var mids = new List<Vector3>();
        var pa = new List<int>();
        var pb = new List<int>();
        for (int a = 0; a < n; a++)
        {
            for (int li = mesh.linkFirst[a]; li < mesh.linkFirst[a + 1]; li++)
            {
                if (linkPortal[li] >= 0)
                {
                    continue;
                }

                int b = mesh.links[li].neighbour;
                int id = mids.Count;
                mids.Add((mesh.links[li].left + mesh.links[li].right) * 0.5f);
                pa.Add(a);
                pb.Add(b);
                linkPortal[li] = id;
                for (int lj = mesh.linkFirst[b]; lj < mesh.linkFirst[b + 1]; lj++)
                {
                    if (mesh.links[lj].neighbour == a)
                    {
                        linkPortal[lj] = id;
                        break;
                    }
                }
            }
        }

        // Portals renumbered along the curve: neighbours' rows sit side by side.
        portalCount = mids.Count;
        int[] order = CurveOrder(mesh, mids.Count, i => mids[i]);
        int[] rank = new int[portalCount];
        for (int i = 0; i < portalCount; i++)
        {
            rank[order[i]] = i;
        }

        portalMid = new Vector3[portalCount];
        portalPolyA = new int[portalCount];
        portalPolyB = new int[portalCount];
        for (int i = 0; i < portalCount; i++)
        {
            portalMid[rank[i]] = mids[i];
            portalPolyA[rank[i]] = pa[i];
            portalPolyB[rank[i]] = pb[i];
        }

        for (int li = 0; li < linkPortal.Length; li++)
        {
            linkPortal[li] = rank[linkPortal[li]];
        }

        (arcs, arcFirst, arcCount) = LayOutArcs(mesh, linkPortal, portalMid);
        arcEnds = new NavArcEnds[arcs.Length];
        for (int p = 0; p < n; p++)
        {
            for (int li = mesh.linkFirst[p]; li < mesh.linkFirst[p + 1]; li++)
            {
                arcEnds[arcFirst[p] + (li - mesh.linkFirst[p])] = new NavArcEnds(mesh.links[li].left, mesh.links[li].right);
            }
        }

        steps = new ushort[portalCount * Count];
        toward = new byte[arcs.Length * Count];
        if (portalCount == 0)
        {
            return;
        }

        // Landmarks spread out by straight distance, each the portal farthest from those chosen, starting from
        // one far from portal 0; chosen so, their Dijkstra runs are independent and share the cores.
        int[] chosen = new int[Count];
        float[] nearest = new float[portalCount];
        Array.Fill(nearest, float.PositiveInfinity);
        int next = Farthest(portalMid[0], nearest, false);
        for (int k = 0; k < Count; k++)
        {
            chosen[k] = next;
            next = Farthest(portalMid[next], nearest, true);
        }

        float[] costs = new float[portalCount * Count];
        Parallel.For(
            0,
            Count,
            () => new float[portalCount],
            (k, _, dist) =>
            {
                Dijkstra(mesh, chosen[k], dist);
                for (int p = 0; p < portalCount; p++)
                {
                    costs[(p * Count) + k] = float.IsFinite(dist[p]) ? dist[p] : 0f;
                }

                return dist;
            },
            _ => { });

        float max = 0f;
        foreach (float c in costs)
        {
            max = MathF.Max(max, c);
        }

        step = MathF.Max(max, 1e-3f) / 65000f;
        for (int i = 0; i < costs.Length; i++)
        {
            steps[i] = (ushort)Math.Min(65535f, MathF.Floor(costs[i] / step));
        }

        Parallel.For(0, Count, k => Toward(mesh, k, costs));
    }

    // For every arc, the next arc on from it toward landmark k: the one that costs least through the polygon
    // entered plus its own cost to the landmark.
    private void Toward(NavMeshData mesh, int k, float[] costs)
    {
        Span<byte> into = toward.AsSpan(k * arcs.Length, arcs.Length);
        for (int a = 0; a < arcs.Length; a++)
        {
            NavArc arc = arcs[a];
            float through = mesh.areaCost[arc.area];
            float here = costs[(arc.portal * Count) + k];
            float tie = TieTolerance * here;
            int ways = 0;
            for (int i = 0; i < arc.count && i < 8; i++)
            {
                NavArc on = arcs[arc.first + i];
                if (on.portal == arc.portal)
                {
                    continue;
                }

                // Only onward along a cheapest route from here (or as good as one): each arc walked is then
                // cheaper to the landmark than the one before, and a walk never comes back to where it was.
                float leg = Vector3.Distance(arc.mid, on.mid) * through;
                if (leg + costs[(on.portal * Count) + k] <= here + MathF.Min(tie, 0.5f * leg))
                {
                    ways |= 1 << i;
                }
            }

            into[a] = (byte)ways;
        }
    }

    /// <summary>One polygon on a side of a portal.</summary>
    public int PolyA(int portal) => portalPolyA[portal];

    /// <summary>The polygon on the other side.</summary>
    public int PolyB(int portal) => portalPolyB[portal];

    /// <summary>A landmark's cost to a portal, rounded down to its step.</summary>
    public float Cost(int portal, int landmark) => steps[(portal * Count) + landmark] * step;

    /// <summary>Costs as whole steps, rounded down, for <see cref="Bound"/>.</summary>
    public void ToSteps(ReadOnlySpan<float> costs, Span<ushort> into)
    {
        for (int k = 0; k < Count; k++)
        {
            into[k] = (ushort)Math.Clamp(MathF.Floor(costs[k] / step), 0f, 65535f);
        }
    }

    /// <summary>
    /// The heuristic bound from a portal to a goal whose landmark costs are given in steps. Both sides are
    /// rounded down, by less than a step for the portal and two for the goal, so two steps come off.
    /// </summary>
    public float Bound(int portal, ReadOnlySpan<ushort> goal)
    {
        if (Vector256.IsHardwareAccelerated && Sse41.IsSupported)
        {
            return Math.Max(0, MaxGap(steps, portal, ref MemoryMarshal.GetReference(goal)) - 2) * step;
        }

        int best = 0;
        ReadOnlySpan<ushort> c = steps.AsSpan(portal * Count, Count);
        for (int k = 0; k < Count; k++)
        {
            best = Math.Max(best, Math.Abs(goal[k] - c[k]));
        }

        return Math.Max(0, best - 2) * step;
    }

    /// <summary>As <see cref="Ahead"/>, without SIMD.</summary>
    public int AheadScalar(int portal, ReadOnlySpan<ushort> goal)
    {
        int best = 0, landmark = 0;
        ReadOnlySpan<ushort> c = steps.AsSpan(portal * Count, Count);
        for (int k = 0; k < Count; k++)
        {
            if (c[k] - goal[k] > best)
            {
                best = c[k] - goal[k];
                landmark = k;
            }
        }

        return landmark;
    }

    /// <summary>The largest difference, in steps, between a portal's row and a goal's (AVX2 and SSE4.1 only).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int MaxGap(ushort[] table, int portal, ref ushort goal)
    {
        ref ushort row = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), (nint)(uint)portal * Count);
        Vector256<ushort> m = Vector256<ushort>.Zero;
        for (nuint k = 0; k < Count; k += 16)
        {
            Vector256<ushort> x = Vector256.LoadUnsafe(ref row, k), g = Vector256.LoadUnsafe(ref goal, k);
            m = Vector256.Max(m, Vector256.Max(x, g) - Vector256.Min(x, g));
        }

        Vector128<ushort> h = Vector128.Max(m.GetLower(), m.GetUpper());

        // The largest lane is the smallest of the complements: one instruction finds it.
        return 65535 - Sse41.MinHorizontal(~h).ToScalar();
    }

    /// <summary>
    /// The landmark the goal lies toward from a portal: the one whose cost to the portal exceeds its cost to the
    /// goal the most (AVX2 and SSE4.1 only).
    /// </summary>
    public static int Ahead(ushort[] table, int portal, ref ushort goal)
    {
        ref ushort row = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(table), (nint)(uint)portal * Count);
        Vector256<ushort> m = Vector256<ushort>.Zero;
        for (nuint k = 0; k < Count; k += 16)
        {
            m = Vector256.Max(m, Avx2.SubtractSaturate(Vector256.LoadUnsafe(ref row, k), Vector256.LoadUnsafe(ref goal, k)));
        }

        Vector128<ushort> h = Vector128.Max(m.GetLower(), m.GetUpper());
        Vector256<ushort> top = Vector256.Create((ushort)(65535 - Sse41.MinHorizontal(~h).ToScalar()));
        ulong lanes = 0;
        for (nuint k = 0; k < Count; k += 16)
        {
            Vector256<ushort> ahead = Avx2.SubtractSaturate(Vector256.LoadUnsafe(ref row, k), Vector256.LoadUnsafe(ref goal, k));
            lanes |= (ulong)Vector256.Equals(ahead, top).ExtractMostSignificantBits() << (int)k;
        }

        return BitOperations.TrailingZeroCount(lanes);
    }

    /// <summary>
    /// Points in the order of a Hilbert curve over the mesh's bounds in x/z: points near each other mostly
    /// get numbers near each other.
    /// </summary>
    internal static int[] CurveOrder(NavMeshData mesh, int count, Func<int, Vector3> at)
    {
        Bounds b = mesh.bounds;
        float sx = 65535f / MathF.Max(b.size.X, 1e-3f), sz = 65535f / MathF.Max(b.size.Z, 1e-3f);
        long[] keys = new long[count];
        int[] order = new int[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 p = at(i);
            uint x = (uint)Math.Clamp((p.X - b.min.X) * sx, 0f, 65535f);
            uint z = (uint)Math.Clamp((p.Z - b.min.Z) * sz, 0f, 65535f);
            keys[i] = ((long)Hilbert(x, z) << 32) | (uint)i;
            order[i] = i;
        }

        Array.Sort(keys, order);
        return order;
    }

    // The distance along a Hilbert curve of the 65536 x 65536 grid.
    private static uint Hilbert(uint x, uint z)
    {
        uint d = 0;
        for (uint s = 1u << 15; s > 0; s >>= 1)
        {
            uint rx = (x & s) > 0 ? 1u : 0u;
            uint rz = (z & s) > 0 ? 1u : 0u;
            d += s * s * ((3 * rx) ^ rz);
            if (rz == 0)
            {
                if (rx == 1)
                {
                    x = s - 1 - x;
                    z = s - 1 - z;
                }

                (x, z) = (z, x);
            }
        }

        return d;
    }

    // The search's arcs: polygons along the curve, each polygon's arcs together.
    private static (NavArc[] arcs, int[] first, int[] count) LayOutArcs(NavMeshData mesh, int[] linkPortal, Vector3[] portalMid)
    {
        int n = mesh.polygonCount;
        int[] order = CurveOrder(mesh, n, p =>
        {
            Vector4 pb = mesh.polyBounds[p];
            return new Vector3((pb.X + pb.Z) * 0.5f, 0f, (pb.Y + pb.W) * 0.5f);
        });
        int[] first = new int[n];
        int[] count = new int[n];
        int at = 0;
        foreach (int p in order)
        {
            first[p] = at;
            count[p] = mesh.linkFirst[p + 1] - mesh.linkFirst[p];
            at += count[p];
        }

        var arcs = new NavArc[at];
        for (int p = 0; p < n; p++)
        {
            for (int li = mesh.linkFirst[p]; li < mesh.linkFirst[p + 1]; li++)
            {
                int nb = mesh.links[li].neighbour;
                int portal = linkPortal[li];
                arcs[first[p] + (li - mesh.linkFirst[p])] = new NavArc
                {
                    mid = portalMid[portal],
                    neighbour = nb,
                    portal = portal,
                    first = first[nb],
                    count = (ushort)count[nb],

                    area = mesh.polyArea[nb],
                };
            }
        }

        return (arcs, first, count);
    }

    // The portal farthest from p, or (with keep) from p and every point folded into nearest before.
    private int Farthest(Vector3 p, float[] nearest, bool keep)
    {
        int best = 0;
        float bestD = -1f;
        for (int i = 0; i < portalCount; i++)
        {
            float d = Vector3.DistanceSquared(p, portalMid[i]);
            if (keep)
            {
                d = nearest[i] = MathF.Min(nearest[i], d);
            }

            if (d > bestD)
            {
                bestD = d;
                best = i;
            }
        }

        return best;
    }

    private void Dijkstra(NavMeshData mesh, int source, float[] dist)
    {
        Array.Fill(dist, float.PositiveInfinity);
        var open = new PriorityQueue<int, float>();
        dist[source] = 0f;
        open.Enqueue(source, 0f);
        while (open.TryDequeue(out int p, out float d))
        {
            if (d > dist[p])
            {
                continue;
            }

            Relax(mesh, p, portalPolyA[p], d, dist, open);
            Relax(mesh, p, portalPolyB[p], d, dist, open);
        }
    }

    private void Relax(NavMeshData mesh, int p, int poly, float d, float[] dist, PriorityQueue<int, float> open)
    {
        float cost = mesh.areaCost[mesh.polyArea[poly]];
        Vector3 from = portalMid[p];
        for (int li = mesh.linkFirst[poly]; li < mesh.linkFirst[poly + 1]; li++)
        {
            int r = linkPortal[li];
            if (r == p)
            {
                continue;
            }

            float nd = d + (Vector3.Distance(from, portalMid[r]) * cost);
            if (nd < dist[r])
            {
                dist[r] = nd;
                open.Enqueue(r, nd);
            }
        }
    }
}
