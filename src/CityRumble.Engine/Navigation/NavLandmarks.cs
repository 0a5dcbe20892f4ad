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
    public const int Count = 8;

    public readonly int portalCount;
    public readonly int[] linkPortal;
    public readonly Vector3[] portalMid;

    /// <summary>Landmark costs by portal: costs[portal * Count + landmark].</summary>
    public readonly float[] costs;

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
        costs = new float[portalCount * Count];
        if (portalCount == 0)
        {
            return;
        }

        // Landmarks spread out: each the portal farthest from those chosen, starting from one far from portal 0.
        float[] dist = new float[portalCount];
        float[] nearest = new float[portalCount];
        Array.Fill(nearest, float.PositiveInfinity);
        Dijkstra(mesh, 0, dist);
        int next = ArgMax(dist);
        for (int k = 0; k < Count; k++)
        {
            Dijkstra(mesh, next, dist);
            for (int p = 0; p < portalCount; p++)
            {
                costs[(p * Count) + k] = float.IsFinite(dist[p]) ? dist[p] : 0f;
                nearest[p] = MathF.Min(nearest[p], float.IsFinite(dist[p]) ? dist[p] : 0f);
            }

            next = ArgMax(nearest);
        }
    }

    /// <summary>The heuristic bound from a portal to a goal whose landmark costs are given.</summary>
    public float Bound(int portal, ReadOnlySpan<float> goal)
    {
        if (Vector256.IsHardwareAccelerated && Count == 8)
        {
            Vector256<float> a = Vector256.LoadUnsafe(ref MemoryMarshal.GetArrayDataReference(costs), (nuint)(portal * Count));
            Vector256<float> b = Vector256.LoadUnsafe(ref MemoryMarshal.GetReference(goal));
            Vector256<float> d = Vector256.Abs(b - a);
            Vector128<float> m = Vector128.Max(d.GetLower(), d.GetUpper());
            return MathF.Max(MathF.Max(m[0], m[1]), MathF.Max(m[2], m[3]));
        }

        ReadOnlySpan<float> c = costs.AsSpan(portal * Count, Count);
        float best = 0f;
        for (int k = 0; k < Count; k++)
        {
            best = MathF.Max(best, MathF.Abs(goal[k] - c[k]));
        }

        return best;
    }

    private static int ArgMax(float[] values)
    {
        int best = 0;
        for (int i = 1; i < values.Length; i++)
        {
            if (float.IsFinite(values[i]) && (values[i] > values[best] || !float.IsFinite(values[best])))
            {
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
