using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
    public const int Count = 32;

    public readonly int portalCount;
    public readonly int[] linkPortal;
    public readonly Vector3[] portalMid;

    /// <summary>Landmark costs by portal in whole steps, rounded down: steps[portal * Count + landmark].</summary>
    public readonly ushort[] steps;

    /// <summary>The cost of one step: a portal's table fits a cache line, at a bound a few steps looser.</summary>
    public readonly float step = 1f;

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

        portalCount = mids.Count;
        portalMid = [.. mids];
        portalPolyA = [.. pa];
        portalPolyB = [.. pb];
        steps = new ushort[portalCount * Count];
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
        int best = 0;
        if (Vector256.IsHardwareAccelerated && Count % 16 == 0)
        {
            ref ushort a = ref MemoryMarshal.GetArrayDataReference(steps);
            ref ushort b = ref MemoryMarshal.GetReference(goal);
            nuint at = (nuint)(portal * Count);
            Vector256<ushort> m = Vector256<ushort>.Zero;
            for (nuint k = 0; k < Count; k += 16)
            {
                Vector256<ushort> x = Vector256.LoadUnsafe(ref a, at + k), y = Vector256.LoadUnsafe(ref b, k);
                m = Vector256.Max(m, Vector256.Max(x, y) - Vector256.Min(x, y));
            }

            Vector128<ushort> h = Vector128.Max(m.GetLower(), m.GetUpper());
            for (int k = 0; k < 8; k++)
            {
                best = Math.Max(best, h[k]);
            }
        }
        else
        {
            ReadOnlySpan<ushort> c = steps.AsSpan(portal * Count, Count);
            for (int k = 0; k < Count; k++)
            {
                best = Math.Max(best, Math.Abs(goal[k] - c[k]));
            }
        }

        return Math.Max(0, best - 2) * step;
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
