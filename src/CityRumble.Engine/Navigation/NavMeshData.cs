using System.Numerics;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Navigation;

/// <summary>
/// A built navigation mesh: convex polygons (counter-clockwise seen from above) with portals to their
/// neighbours, an area per polygon and a cost per area, and a grid over polygon bounds for point queries.
/// Made by <see cref="NavMeshBuilder"/>; queries are single-threaded.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>How far above or below a polygon a point may be and still stand on it.</summary>
    internal const float StandHeight = 1f;

    /// <summary>How far beside the mesh a destination may be and still count as reached.</summary>
    internal const float ReachTolerance = 0.1f;

    /// <summary>How far from the mesh a path's start may be.</summary>
    internal const float StartSearchDistance = 2.5f;

    /// <summary>How far from the mesh a destination may be before it is taken for bad input.</summary>
    internal const float FarDestinationDistance = 50f;

    internal readonly Vector3[] verts;
    internal readonly int[] polyFirst;
    internal readonly byte[] polyArea;
    internal readonly Vector4[] polyBounds; // min x, min z, max x, max z
    internal readonly int[] linkFirst;
    internal readonly NavLink[] links;
    internal readonly float[] areaCost;

    private readonly float cellSize;
    private readonly float originX;
    private readonly float originZ;
    private readonly int gridW;
    private readonly int gridH;
    private readonly int[] cellFirst;
    private readonly int[] cellPolys;
    private readonly int[] seen;
    private int seenStamp;
    private NavQuery? query;
    private NavLandmarks? landmarkTable;

    internal NavMeshData(Vector3[] verts, int[] polyFirst, byte[] polyArea, int[] linkFirst, NavLink[] links, float[] areaCost)
    {
        this.verts = verts;
        this.polyFirst = polyFirst;
        this.polyArea = polyArea;
        this.linkFirst = linkFirst;
        this.links = links;
        this.areaCost = areaCost;
        int n = polyArea.Length;
        polyBounds = new Vector4[n];
        seen = new int[n];
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        float minY = float.MaxValue, maxY = float.MinValue;
        double extentSum = 0;
        for (int p = 0; p < n; p++)
        {
            var b = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            for (int i = polyFirst[p]; i < polyFirst[p + 1]; i++)
            {
                Vector3 v = verts[i];
                b = new Vector4(MathF.Min(b.X, v.X), MathF.Min(b.Y, v.Z), MathF.Max(b.Z, v.X), MathF.Max(b.W, v.Z));
                minY = MathF.Min(minY, v.Y);
                maxY = MathF.Max(maxY, v.Y);
            }

            polyBounds[p] = b;
            minX = MathF.Min(minX, b.X);
            minZ = MathF.Min(minZ, b.Y);
            maxX = MathF.Max(maxX, b.Z);
            maxZ = MathF.Max(maxZ, b.W);
            extentSum += MathF.Min(b.Z - b.X, b.W - b.Y);
        }

        if (n == 0)
        {
            minX = minZ = maxX = maxZ = minY = maxY = 0f;
        }

        bounds = Bounds.FromMinMax(new Vector3(minX, minY, minZ), new Vector3(maxX, maxY, maxZ));

        // Cells about the size of a typical polygon's short side keep a cell's list short.
        cellSize = n == 0 ? 1f : Math.Clamp((float)(extentSum / n), 1f, 64f);
        originX = minX;
        originZ = minZ;
        gridW = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cellSize) + 1);
        gridH = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cellSize) + 1);
        if ((long)gridW * gridH > 4_000_000)
        {
            float grow = MathF.Sqrt((long)gridW * gridH / 4_000_000f) * 1.01f;
            cellSize *= grow;
            gridW = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cellSize) + 1);
            gridH = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cellSize) + 1);
        }

        int[] first = new int[(gridW * gridH) + 1];
        for (int p = 0; p < n; p++)
        {
            ForCells(polyBounds[p], c => first[c + 1]++);
        }

        for (int c = 1; c < first.Length; c++)
        {
            first[c] += first[c - 1];
        }

        int[] fill = (int[])first.Clone();
        int[] list = new int[first[^1]];
        for (int p = 0; p < n; p++)
        {
            int poly = p;
            ForCells(polyBounds[p], c => list[fill[c]++] = poly);
        }

        cellFirst = first;
        cellPolys = list;
    }

    public int polygonCount => polyArea.Length;

    /// <summary>The heuristic's landmark costs (the builder works them out).</summary>
    internal NavLandmarks landmarks => landmarkTable ??= new NavLandmarks(this);

    /// <summary>Number of portals (each counted from both sides).</summary>
    public int portalCount => links.Length;

    /// <summary>The box around every polygon.</summary>
    public Bounds bounds { get; }

    /// <summary>The cost factor of an area (distance through it is multiplied by it).</summary>
    public float GetAreaCost(int area) => area is >= 0 and < NavMesh.AreaCount ? areaCost[area] : 1f;

    /// <summary>The area index of a polygon.</summary>
    public int GetPolygonArea(int polygon) => polyArea[polygon];

    /// <summary>A polygon's corners, counter-clockwise seen from above.</summary>
    public ReadOnlySpan<Vector3> GetPolygonVertices(int polygon) =>
        verts.AsSpan(polyFirst[polygon], polyFirst[polygon + 1] - polyFirst[polygon]);

    /// <summary>The nearest mesh point within <paramref name="maxDistance"/> among the areas of <paramref name="areaMask"/>.</summary>
    public bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        hit.distance = float.PositiveInfinity;
        if (!NavGeometry.IsFinite(point) || float.IsNaN(maxDistance))
        {
            Debug.LogWarning($"NavMesh.SamplePosition: bad query point {point} or distance {maxDistance}; no point found");
            return false;
        }

        int poly = FindNearest(point, maxDistance, areaMask, out Vector3 nearest, out float distance);
        if (poly < 0)
        {
            return false;
        }

        hit.position = nearest;
        hit.distance = distance;
        hit.hit = true;
        hit.mask = 1 << polyArea[poly];
        return true;
    }

    /// <summary>
    /// The cheapest path from <paramref name="from"/> to <paramref name="to"/> as straight corners. A destination
    /// off the mesh or out of reach gives a partial path to the nearest reachable point.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!NavGeometry.IsFinite(from) || !NavGeometry.IsFinite(to))
        {
            Debug.LogWarning($"NavMesh.CalculatePath: bad end points {from} -> {to}; no path");
            return false;
        }

        query ??= new NavQuery(this);
        NavMeshPathStatus status = query.FindPath(from, to, areaMask, path.corridorList, out Vector3 start, out Vector3 end, path.crossingList);
        if (status == NavMeshPathStatus.PathInvalid)
        {
            return false;
        }

        path.status = status;
        StraightPath(start, end, path.corridorList, path.cornerList, path.crossingList);
        return true;
    }

    // ---- point queries ----

    internal int CellX(float x) => Math.Clamp((int)((x - originX) / cellSize), 0, gridW - 1);

    internal int CellZ(float z) => Math.Clamp((int)((z - originZ) / cellSize), 0, gridH - 1);

    internal static bool InMask(int area, int mask) => (mask & (1 << area)) != 0;

    /// <summary>True when p lies over the polygon in x/z.</summary>
    internal bool ContainsXZ(int poly, Vector3 p)
    {
        Vector4 b = polyBounds[poly];
        if (p.X < b.X - 1e-4f || p.X > b.Z + 1e-4f || p.Z < b.Y - 1e-4f || p.Z > b.W + 1e-4f)
        {
            return false;
        }

        int first = polyFirst[poly], last = polyFirst[poly + 1] - 1;
        Vector3 prev = verts[last];
        for (int i = first; i <= last; i++)
        {
            Vector3 v = verts[i];
            if (NavGeometry.Cross(prev, v, p) < -1e-4f * MathF.Max(1f, MathF.Abs(v.X - prev.X) + MathF.Abs(v.Z - prev.Z)))
            {
                return false;
            }

            prev = v;
        }

        return true;
    }

    /// <summary>The polygon's height under p (p over it in x/z), from the triangle fan of its corners.</summary>
    internal float HeightAt(int poly, Vector3 p)
    {
        int first = polyFirst[poly], end = polyFirst[poly + 1];
        Vector3 a = verts[first];
        bool flat = true;
        for (int i = first + 1; i < end; i++)
        {
            if (verts[i].Y != a.Y)
            {
                flat = false;
                break;
            }
        }

        if (flat)
        {
            return a.Y;
        }

        for (int i = first + 1; i < end - 1; i++)
        {
            Vector3 b = verts[i], c = verts[i + 1];
            float area = NavGeometry.Cross(a, b, c);
            if (MathF.Abs(area) < 1e-9f)
            {
                continue;
            }

            float u = NavGeometry.Cross(b, c, p) / area;
            float v = NavGeometry.Cross(c, a, p) / area;
            float w = 1f - u - v;
            if (u >= -1e-3f && v >= -1e-3f && w >= -1e-3f)
            {
                return (u * a.Y) + (v * b.Y) + (w * c.Y);
            }
        }

        return a.Y;
    }

    /// <summary>The point of the polygon nearest p: p at the polygon's height when over it, else on its boundary.</summary>
    internal Vector3 ClosestPoint(int poly, Vector3 p)
    {
        if (ContainsXZ(poly, p))
        {
            return new Vector3(p.X, HeightAt(poly, p), p.Z);
        }

        int first = polyFirst[poly], last = polyFirst[poly + 1] - 1;
        Vector3 prev = verts[last];
        Vector3 best = prev;
        float bestD = float.MaxValue;
        for (int i = first; i <= last; i++)
        {
            Vector3 v = verts[i];
            Vector3 q = NavGeometry.ClosestOnSegmentXZ(p, prev, v);
            float d = NavGeometry.DistanceSqXZ(p, q);
            if (d < bestD)
            {
                bestD = d;
                best = q;
            }

            prev = v;
        }

        return best;
    }

    /// <summary>The polygon p stands on (over it in x/z, within the stand height), or -1.</summary>
    internal int FindPolygonAt(Vector3 p, int mask)
    {
        if (polyArea.Length == 0 || p.X < bounds.min.X - 1e-3f || p.X > bounds.max.X + 1e-3f ||
            p.Z < bounds.min.Z - 1e-3f || p.Z > bounds.max.Z + 1e-3f)
        {
            return -1;
        }

        int c = (CellZ(p.Z) * gridW) + CellX(p.X);
        int best = -1;
        float bestDy = StandHeight;
        for (int i = cellFirst[c]; i < cellFirst[c + 1]; i++)
        {
            int poly = cellPolys[i];
            if (!InMask(polyArea[poly], mask) || !ContainsXZ(poly, p))
            {
                continue;
            }

            float dy = MathF.Abs(HeightAt(poly, p) - p.Y);
            if (dy <= bestDy)
            {
                bestDy = dy;
                best = poly;
            }
        }

        return best;
    }

    /// <summary>The polygon with the point nearest p within maxDistance (3D), searching the grid ring by ring; -1 if none.</summary>
    internal int FindNearest(Vector3 p, float maxDistance, int mask, out Vector3 nearest, out float distance)
    {
        nearest = p;
        distance = float.PositiveInfinity;
        if (polyArea.Length == 0 || maxDistance < 0f)
        {
            return -1;
        }

        int direct = FindPolygonAt(p, mask);
        if (direct >= 0)
        {
            nearest = new Vector3(p.X, HeightAt(direct, p), p.Z);
            distance = MathF.Abs(nearest.Y - p.Y);
            if (distance <= 1e-3f && distance <= maxDistance)
            {
                return direct;
            }
        }

        if (++seenStamp == int.MaxValue)
        {
            Array.Clear(seen);
            seenStamp = 1;
        }

        int cx = CellX(p.X), cz = CellZ(p.Z);
        int maxRing = Math.Max(gridW, gridH);
        if (maxDistance < float.MaxValue)
        {
            maxRing = Math.Min(maxRing, (int)MathF.Ceiling(maxDistance / cellSize) + 1);
        }

        int best = -1;
        float bestD = maxDistance;
        for (int r = 0; r <= maxRing; r++)
        {
            for (int z = cz - r; z <= cz + r; z++)
            {
                if (z < 0 || z >= gridH)
                {
                    continue;
                }

                bool edgeRow = z == cz - r || z == cz + r;
                int step = edgeRow ? 1 : Math.Max(1, 2 * r);
                for (int x = cx - r; x <= cx + r; x += step)
                {
                    if (x < 0 || x >= gridW)
                    {
                        continue;
                    }

                    int c = (z * gridW) + x;
                    for (int i = cellFirst[c]; i < cellFirst[c + 1]; i++)
                    {
                        int poly = cellPolys[i];
                        if (seen[poly] == seenStamp)
                        {
                            continue;
                        }

                        seen[poly] = seenStamp;
                        if (!InMask(polyArea[poly], mask))
                        {
                            continue;
                        }

                        Vector4 b = polyBounds[poly];
                        float bx = MathF.Max(0f, MathF.Max(b.X - p.X, p.X - b.Z));
                        float bz = MathF.Max(0f, MathF.Max(b.Y - p.Z, p.Z - b.W));
                        if ((bx * bx) + (bz * bz) > bestD * bestD)
                        {
                            continue;
                        }

                        Vector3 q = ClosestPoint(poly, p);
                        float d = Vector3.Distance(p, q);
                        if (d <= bestD)
                        {
                            bestD = d;
                            best = poly;
                            nearest = q;
                        }
                    }
                }
            }

            // Cells of the next ring lie at least r cells away.
            if (best >= 0 && bestD <= r * cellSize)
            {
                break;
            }
        }

        distance = best >= 0 ? bestD : float.PositiveInfinity;
        return best;
    }

    /// <summary>The portal from polygon a to its neighbour b; false when they are not linked.</summary>
    internal bool GetPortal(int a, int b, out Vector3 left, out Vector3 right)
    {
        for (int i = linkFirst[a]; i < linkFirst[a + 1]; i++)
        {
            if (links[i].neighbour == b)
            {
                left = links[i].left;
                right = links[i].right;
                return true;
            }
        }

        left = right = default;
        return false;
    }

    /// <summary>
    /// The funnel over a corridor of polygons: the straight corners from start to end, start and end included.
    /// The arcs crossed, when the search gave them, spare looking each portal up. With a cache of the last
    /// corners, the walk stops at the first corner when the rest is known. Returns the path length.
    /// </summary>
    internal float StraightPath(Vector3 start, Vector3 end, List<int> corridor, List<Vector3> corners, List<int>? crossings = null, CornerCache? cache = null)
    {
        corners.Clear();
        corners.Add(start);
        int count = corridor.Count;
        NavArcEnds[] ends = crossings is null ? [] : landmarks.arcEnds;
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        int firstAt = -1;
        int portals = count; // count - 1 real portals, then the end as a point portal

        // The funnel is shut at the apex, before any portal after it has opened it.
        bool shut = true;
        for (int i = 0; i < portals; i++)
        {
            Vector3 l, r;
            if (crossings is not null && i < count - 1)
            {
                (l, r) = ends[crossings[i]];
            }
            else if (i < count - 1)
            {
                if (!GetPortal(corridor[i], corridor[i + 1], out l, out r))
                {
                    // A stale corridor: head for what is known.
                    l = r = end;
                    portals = i + 1;
                }
            }
            else
            {
                l = r = end;
            }

            // Standing on a portal (on the line where two areas meet, or at a corner shared by several), the
            // portal bounds nothing: seen from a point on it, its ends lie straight ahead and behind, which would
            // turn the nearer end into a corner to walk to and back from.
            if (shut && i < count - 1 && OnPortal(apex, l, r))
            {
                continue;
            }

            // Right side: tighten unless it crosses over the left, which makes the left a corner.
            if (NavGeometry.Cross(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || NavGeometry.Cross(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    if (firstAt == -1 && FirstCorner(corners, apex, apexIndex, portals == count, end, corridor, cache, out firstAt))
                    {
                        return Length(corners);
                    }

                    AddCorner(corners, apex);
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    shut = true;
                    continue;
                }
            }

            // Left side, mirrored.
            if (NavGeometry.Cross(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || NavGeometry.Cross(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    if (firstAt == -1 && FirstCorner(corners, apex, apexIndex, portals == count, end, corridor, cache, out firstAt))
                    {
                        return Length(corners);
                    }

                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    shut = true;
                    continue;
                }
            }

            shut = false;
        }

        AddCorner(corners, end);
        if (cache is not null)
        {
            // Kept only when the first corner is one of the list and no stale portal cut the walk short.
            if (firstAt >= 0 && portals == count)
            {
                cache.Keep(this, end, corridor, firstAt, corners);
            }
            else
            {
                cache.Forget();
            }
        }

        return Length(corners);
    }

    private static float Length(List<Vector3> corners)
    {
        float length = 0f;
        for (int i = 1; i < corners.Count; i++)
        {
            length += Vector3.Distance(corners[i - 1], corners[i]);
        }

        return length;
    }

    /// <summary>
    /// At the funnel's first corner: when the cache knows what follows, the corners are complete. Otherwise
    /// notes where the first corner is (-2: none the cache can start from) and the walk goes on.
    /// </summary>
    private bool FirstCorner(List<Vector3> corners, Vector3 apex, int apexIndex, bool whole, Vector3 end, List<int> corridor, CornerCache? cache, out int firstAt)
    {
        bool listed = !Same(corners[^1], apex);
        firstAt = listed && whole ? apexIndex : -2;
        if (cache is null || firstAt < 0 || !cache.Holds(this, end, apex, corridor, apexIndex))
        {
            return false;
        }

        corners.AddRange(cache.tail);
        return true;
    }

    private void ForCells(Vector4 b, Action<int> visit)
    {
        int x0 = CellX(b.X), x1 = CellX(b.Z), z0 = CellZ(b.Y), z1 = CellZ(b.W);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                visit((z * gridW) + x);
            }
        }
    }

    private static bool Same(Vector3 a, Vector3 b) => NavGeometry.DistanceSqXZ(a, b) < 1e-10f;

    // Within a millimetre of the portal's segment, in x/z.
    private static bool OnPortal(Vector3 p, Vector3 l, Vector3 r) =>
        NavGeometry.DistanceSqXZ(p, NavGeometry.ClosestOnSegmentXZ(p, l, r)) < 1e-6f;

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (!Same(corners[^1], p))
        {
            corners.Add(p);
        }
    }
}
