using System.Numerics;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.Navigation;

/// <summary>
/// Collects the walkable convex polygons the city generator knows, then builds a <see cref="NavMeshData"/>:
/// neighbours are found where edges of two polygons lie on one line and overlap, so a small rectangle
/// meeting the long side of a big one (a T-junction) still connects through the shared part.
/// </summary>
public sealed class NavMeshBuilder
{
    /// <summary>The most corners a polygon keeps; bigger convex polygons are split.</summary>
    public const int MaxPolygonVertices = 6;

    // Edges closer than this to one line count as touching.
    private const float EdgeTolerance = 0.01f;

    // Neighbouring edges may differ this much in height (kerbs, small steps).
    private const float StepHeight = 0.5f;

    private readonly List<Vector3> verts = [];
    private readonly List<int> polyFirst = [0];
    private readonly List<byte> polyArea = [];
    private readonly float[] areaCost = new float[NavMesh.AreaCount];
    private int added;

    public NavMeshBuilder()
    {
        Array.Fill(areaCost, 1f);
    }

    public int polygonCount => polyArea.Count;

    /// <summary>Sets the factor by which distance through an area costs more (at least 1).</summary>
    public void SetAreaCost(int area, float cost)
    {
        if (area is < 0 or >= NavMesh.AreaCount || !float.IsFinite(cost) || cost < 1f)
        {
            Debug.LogWarning($"NavMeshBuilder: area cost {cost} for area {area} ignored (areas 0..{NavMesh.AreaCount - 1}, cost >= 1)");
            return;
        }

        areaCost[area] = cost;
    }

    /// <summary>An axis-aligned walkable rectangle at height y.</summary>
    public bool AddRectangle(float minX, float minZ, float maxX, float maxZ, float y = 0f, int area = NavMesh.WalkableArea)
    {
        Span<Vector3> corners =
        [
            new Vector3(minX, y, minZ),
            new Vector3(maxX, y, minZ),
            new Vector3(maxX, y, maxZ),
            new Vector3(minX, y, maxZ),
        ];
        return AddPolygon(corners, area);
    }

    /// <summary>
    /// A walkable convex polygon (either winding). Repeated and collinear corners are dropped and more than
    /// six corners are split; a degenerate or non-convex polygon is logged and skipped.
    /// </summary>
    public bool AddPolygon(ReadOnlySpan<Vector3> vertices, int area = NavMesh.WalkableArea)
    {
        int index = added++;
        if (area is < 0 or >= NavMesh.AreaCount)
        {
            Debug.LogWarning($"NavMeshBuilder: polygon {index} has area {area} outside 0..{NavMesh.AreaCount - 1}; skipped");
            return false;
        }

        var ring = new List<Vector3>(vertices.Length);
        foreach (Vector3 v in vertices)
        {
            if (!NavGeometry.IsFinite(v))
            {
                Debug.LogWarning($"NavMeshBuilder: polygon {index} has a corner that is not a number ({v}); skipped");
                return false;
            }

            ring.Add(v);
        }

        Simplify(ring);
        if (ring.Count < 3)
        {
            Debug.LogWarning($"NavMeshBuilder: polygon {index} is degenerate (no area after dropping repeated and collinear corners); skipped");
            return false;
        }

        if (SignedArea(ring) < 0f)
        {
            ring.Reverse();
        }

        if (!IsConvex(ring) || MathF.Abs(SignedArea(ring)) < 1e-6f)
        {
            Debug.LogWarning($"NavMeshBuilder: polygon {index} is not convex; skipped (hand over convex pieces)");
            return false;
        }

        // A fan from the first corner keeps every piece convex; the cut edges become portals.
        int startCorner = 1;
        while (startCorner < ring.Count - 1)
        {
            int take = Math.Min(MaxPolygonVertices - 1, ring.Count - startCorner);
            verts.Add(ring[0]);
            for (int i = 0; i < take; i++)
            {
                verts.Add(ring[startCorner + i]);
            }

            polyFirst.Add(verts.Count);
            polyArea.Add((byte)area);
            startCorner += take - 1;
        }

        return true;
    }

    /// <summary>Builds the mesh: portals between touching edges, and the spatial grid.</summary>
    public NavMeshData Build()
    {
        Vector3[] v = [.. verts];
        int[] first = [.. polyFirst];
        byte[] areas = [.. polyArea];
        int n = areas.Length;

        // Edges bucketed on a grid by their bounds; long edges sit in many cells.
        float cell = 8f;
        if (n > 0)
        {
            double sum = 0;
            for (int p = 0; p < n; p++)
            {
                Vector3 a = v[first[p]];
                Vector3 b = v[first[p] + 1];
                sum += NavGeometry.DistanceXZ(a, b);
            }

            cell = Math.Clamp((float)(sum / n), 1f, 64f);
        }

        var buckets = new Dictionary<(int, int), List<int>>();
        var edgePoly = new List<int>();
        var edgeA = new List<Vector3>();
        var edgeB = new List<Vector3>();
        for (int p = 0; p < n; p++)
        {
            int count = first[p + 1] - first[p];
            for (int e = 0; e < count; e++)
            {
                Vector3 a = v[first[p] + e];
                Vector3 b = v[first[p] + ((e + 1) % count)];
                int id = edgePoly.Count;
                edgePoly.Add(p);
                edgeA.Add(a);
                edgeB.Add(b);
                ForCells(a, b, cell, key =>
                {
                    if (!buckets.TryGetValue(key, out List<int>? list))
                    {
                        list = [];
                        buckets[key] = list;
                    }

                    list.Add(id);
                });
            }
        }

        var polyLinks = new List<NavLink>[n];
        for (int p = 0; p < n; p++)
        {
            polyLinks[p] = [];
        }

        var tried = new HashSet<(int, int)>();
        foreach (List<int> list in buckets.Values)
        {
            for (int i = 0; i < list.Count; i++)
            {
                for (int j = i + 1; j < list.Count; j++)
                {
                    int ea = list[i], eb = list[j];
                    int pa = edgePoly[ea], pb = edgePoly[eb];
                    if (pa == pb || !tried.Add((Math.Min(ea, eb), Math.Max(ea, eb))))
                    {
                        continue;
                    }

                    if (Overlap(edgeA[ea], edgeB[ea], edgeA[eb], edgeB[eb], out Vector3 left, out Vector3 right))
                    {
                        AddLink(polyLinks[pa], pb, left, right);

                        // Seen from the other side, left and right swap.
                        Vector3 l2 = OnEdge(edgeA[eb], edgeB[eb], right);
                        Vector3 r2 = OnEdge(edgeA[eb], edgeB[eb], left);
                        AddLink(polyLinks[pb], pa, l2, r2);
                    }
                }
            }
        }

        int[] linkFirst = new int[n + 1];
        var links = new List<NavLink>();
        for (int p = 0; p < n; p++)
        {
            links.AddRange(polyLinks[p]);
            linkFirst[p + 1] = links.Count;
        }

        var mesh = new NavMeshData(v, first, areas, linkFirst, [.. links], (float[])areaCost.Clone());

        // The heuristic's table costs a few Dijkstra runs: pay for it while the scene loads, not on the first path.
        _ = mesh.landmarks;
        return mesh;
    }

    private static void AddLink(List<NavLink> list, int neighbour, Vector3 left, Vector3 right)
    {
        // Two touching edges of one pair (pieces of a split polygon cannot make two) keep the wider portal.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].neighbour == neighbour)
            {
                if (NavGeometry.DistanceSqXZ(left, right) > NavGeometry.DistanceSqXZ(list[i].left, list[i].right))
                {
                    list[i] = new NavLink { neighbour = neighbour, left = left, right = right };
                }

                return;
            }
        }

        list.Add(new NavLink { neighbour = neighbour, left = left, right = right });
    }

    /// <summary>
    /// The shared part of edge a→b (of a counter-clockwise polygon) and edge c→d of another, when they run
    /// along one line in opposite directions. Left is the end toward b, as seen when leaving through a→b.
    /// </summary>
    private static bool Overlap(Vector3 a, Vector3 b, Vector3 c, Vector3 d, out Vector3 left, out Vector3 right)
    {
        left = right = default;
        float len = NavGeometry.DistanceXZ(a, b);
        float len2 = NavGeometry.DistanceXZ(c, d);
        if (len < EdgeTolerance || len2 < EdgeTolerance)
        {
            return false;
        }

        float ux = (b.X - a.X) / len, uz = (b.Z - a.Z) / len;
        float vx = (d.X - c.X) / len2, vz = (d.Z - c.Z) / len2;
        if ((ux * vx) + (uz * vz) > -0.9999f)
        {
            return false;
        }

        // Distances of c and d from the line a→b.
        float dc = (ux * (c.Z - a.Z)) - (uz * (c.X - a.X));
        float dd = (ux * (d.Z - a.Z)) - (uz * (d.X - a.X));
        if (MathF.Abs(dc) > EdgeTolerance || MathF.Abs(dd) > EdgeTolerance)
        {
            return false;
        }

        float tc = (ux * (c.X - a.X)) + (uz * (c.Z - a.Z));
        float td = (ux * (d.X - a.X)) + (uz * (d.Z - a.Z));
        float lo = MathF.Max(0f, MathF.Min(tc, td));
        float hi = MathF.Min(len, MathF.Max(tc, td));
        if (hi - lo < EdgeTolerance)
        {
            return false;
        }

        right = Vector3.Lerp(a, b, lo / len);
        left = Vector3.Lerp(a, b, hi / len);
        if (MathF.Abs(OnEdge(c, d, right).Y - right.Y) > StepHeight || MathF.Abs(OnEdge(c, d, left).Y - left.Y) > StepHeight)
        {
            return false;
        }

        return true;
    }

    /// <summary>The point of edge c-d at p's place along it (with the edge's own height).</summary>
    private static Vector3 OnEdge(Vector3 c, Vector3 d, Vector3 p) => NavGeometry.ClosestOnSegmentXZ(p, c, d);

    private static void ForCells(Vector3 a, Vector3 b, float cell, Action<(int, int)> visit)
    {
        int x0 = (int)MathF.Floor((MathF.Min(a.X, b.X) - EdgeTolerance) / cell);
        int x1 = (int)MathF.Floor((MathF.Max(a.X, b.X) + EdgeTolerance) / cell);
        int z0 = (int)MathF.Floor((MathF.Min(a.Z, b.Z) - EdgeTolerance) / cell);
        int z1 = (int)MathF.Floor((MathF.Max(a.Z, b.Z) + EdgeTolerance) / cell);

        // A slanted edge only needs the cells along its line; a box is close enough for the city's edges.
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                visit((x, z));
            }
        }
    }

    private static void Simplify(List<Vector3> ring)
    {
        bool changed = true;
        while (changed && ring.Count >= 3)
        {
            changed = false;
            for (int i = 0; i < ring.Count && ring.Count >= 3; i++)
            {
                Vector3 prev = ring[(i + ring.Count - 1) % ring.Count];
                Vector3 cur = ring[i];
                Vector3 next = ring[(i + 1) % ring.Count];
                float span = NavGeometry.DistanceXZ(prev, next);
                bool repeated = NavGeometry.DistanceSqXZ(prev, cur) < 1e-8f;
                bool collinear = !repeated && MathF.Abs(NavGeometry.Cross(prev, cur, next)) <= 1e-5f * MathF.Max(1f, span * span) &&
                    Vector2.Dot(new Vector2(cur.X - prev.X, cur.Z - prev.Z), new Vector2(next.X - cur.X, next.Z - cur.Z)) > 0f;
                if (repeated || collinear)
                {
                    ring.RemoveAt(i);
                    changed = true;
                    i--;
                }
            }
        }
    }

    private static float SignedArea(List<Vector3> ring)
    {
        float sum = 0f;
        for (int i = 0; i < ring.Count; i++)
        {
            Vector3 a = ring[i], b = ring[(i + 1) % ring.Count];
            sum += (a.X * b.Z) - (b.X * a.Z);
        }

        return sum * 0.5f;
    }

    // Every turn to the left and one full turn in all (a star turns left too, but twice around).
    private static bool IsConvex(List<Vector3> ring)
    {
        float turning = 0f;
        for (int i = 0; i < ring.Count; i++)
        {
            Vector3 prev = ring[(i + ring.Count - 1) % ring.Count];
            Vector3 cur = ring[i];
            Vector3 next = ring[(i + 1) % ring.Count];
            float cross = NavGeometry.Cross(prev, cur, next);
            if (cross <= 0f)
            {
                return false;
            }

            float dot = ((cur.X - prev.X) * (next.X - cur.X)) + ((cur.Z - prev.Z) * (next.Z - cur.Z));
            turning += MathF.Atan2(cross, dot);
        }

        return MathF.Abs(turning - (2f * MathF.PI)) < 0.01f;
    }
}
