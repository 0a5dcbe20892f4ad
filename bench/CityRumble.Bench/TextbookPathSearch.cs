using System.Numerics;
using CityRumble.Engine.Navigation;

namespace CityRumble.Bench;

/// <summary>
/// The plain polygon A* that general-purpose navigation libraries use, as a yardstick for how hard the city's
/// queries are: polygons entered at their portal's midpoint, each step priced by the polygon's area cost, the
/// straight-line distance to the end as the heuristic, a binary heap with stale entries skipped. No tables.
/// </summary>
internal sealed class TextbookPathSearch
{
    // Just under one: the straight line never overestimates when the cheapest area costs 1.
    private const float HeuristicScale = 0.999f;

    private readonly NavMeshData mesh;
    private readonly float[] cost;
    private readonly int[] parent;
    private readonly Vector3[] entry;
    private readonly int[] seen;
    private readonly bool[] closed;
    private readonly PriorityQueue<int, float> open = new();
    private int query;

    public TextbookPathSearch(NavMeshData mesh)
    {
        this.mesh = mesh;
        int n = mesh.polygonCount;
        cost = new float[n];
        parent = new int[n];
        entry = new Vector3[n];
        seen = new int[n];
        closed = new bool[n];
    }

    /// <summary>The corridor from the polygon nearest <paramref name="from"/> to the one nearest <paramref name="to"/>.</summary>
    public bool Find(Vector3 from, Vector3 to, List<int> corridor, out Vector3 start, out Vector3 end)
    {
        corridor.Clear();
        int s = mesh.FindNearest(from, NavMeshData.StartSearchDistance, NavMesh.AllAreas, out start, out _);
        int e = mesh.FindNearest(to, float.MaxValue, NavMesh.AllAreas, out end, out _);
        if (s < 0 || e < 0)
        {
            return false;
        }

        query++;
        open.Clear();
        Visit(s, 0f, -1, start, Vector3.Distance(start, end) * HeuristicScale);
        bool found = false;
        while (open.TryDequeue(out int p, out _))
        {
            if (closed[p])
            {
                continue;
            }

            closed[p] = true;
            if (p == e)
            {
                found = true;
                break;
            }

            float through = mesh.areaCost[mesh.polyArea[p]];
            for (int li = mesh.linkFirst[p]; li < mesh.linkFirst[p + 1]; li++)
            {
                int q = mesh.links[li].neighbour;
                Vector3 mid = (mesh.links[li].left + mesh.links[li].right) * 0.5f;
                float g = cost[p] + (Vector3.Distance(entry[p], mid) * through);
                if (seen[q] == query && (closed[q] || cost[q] <= g))
                {
                    continue;
                }

                float h = q == e
                    ? Vector3.Distance(mid, end) * mesh.areaCost[mesh.polyArea[q]]
                    : Vector3.Distance(mid, end) * HeuristicScale;
                Visit(q, g, p, mid, g + h);
            }
        }

        if (!found)
        {
            return false;
        }

        for (int p = e; p >= 0; p = parent[p])
        {
            corridor.Add(p);
        }

        corridor.Reverse();
        return true;
    }

    private void Visit(int poly, float g, int from, Vector3 at, float f)
    {
        seen[poly] = query;
        closed[poly] = false;
        cost[poly] = g;
        parent[poly] = from;
        entry[poly] = at;
        open.Enqueue(poly, f);
    }
}
