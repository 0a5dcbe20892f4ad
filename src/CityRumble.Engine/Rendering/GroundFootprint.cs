using System.Numerics;

namespace CityRumble.Engine.Rendering;

/// <summary>
/// The ground a camera's view volume covers, seen from above: the convex outline of its corners, cut
/// at the draw distance. Anything the camera sees stands over it, whatever its height, so a grid asks
/// only for the columns under the outline instead of the whole square round the eye.
/// </summary>
internal struct GroundFootprint
{
    private const int MaxCorners = 8;

    // The outline's corners in order round it (x, z); a view volume has at most eight.
    private Vector2 c0, c1, c2, c3, c4, c5, c6, c7;
    private int count;

    /// <summary>False for a footprint that covers everything (a camera without a usable pose or reach).</summary>
    public bool bounded { get; private set; }

    public float minX { get; private set; }

    public float maxX { get; private set; }

    public float minZ { get; private set; }

    public float maxZ { get; private set; }

    /// <summary>A footprint that leaves nothing out.</summary>
    public static GroundFootprint Everything => default;

    /// <summary>
    /// The footprint of a camera's view volume (as the culler sees it, with its aspect) no deeper than
    /// <paramref name="reach"/> in front of it: what lies farther is past the draw distance anyway.
    /// </summary>
    public static GroundFootprint Of(in CameraView camera, float aspect, float reach)
    {
        if (!(aspect > 0f) || float.IsInfinity(aspect))
        {
            aspect = 1f;
        }

        Vector3 p = camera.position;
        Vector3 f = Vector3.Normalize(camera.forward);
        Vector3 u = Vector3.Normalize(camera.up);
        Vector3 r = Vector3.Normalize(camera.right);
        float far = MathF.Min(camera.farClipPlane, reach);
        if (!float.IsFinite(far) || !IsFinite(p) || !IsFinite(f) || !IsFinite(u) || !IsFinite(r))
        {
            return Everything;
        }

        Span<Vector2> corners = stackalloc Vector2[MaxCorners];
        if (camera.orthographic)
        {
            float halfHeight = MathF.Abs(camera.orthographicSize);
            float halfWidth = halfHeight * aspect;
            float near = camera.nearClipPlane;
            if (!float.IsFinite(halfWidth) || !float.IsFinite(near))
            {
                return Everything;
            }

            Box(corners, p, f, r, u, near, halfWidth, halfHeight, halfWidth, halfHeight, far);
        }
        else
        {
            float tanV = MathF.Tan(Math.Clamp(camera.fieldOfView, 0.01f, 179f) * MathF.PI / 360f);
            float tanH = tanV * aspect;
            if (!float.IsFinite(tanH * far))
            {
                return Everything;
            }

            // From the eye itself: the near plane only ever drops more.
            Box(corners, p, f, r, u, 0f, 0f, 0f, tanH * far, tanV * far, far);
        }

        return Hull(corners);
    }

    /// <summary>
    /// Whether the outline meets the band of the ground from <paramref name="z0"/> to <paramref name="z1"/>,
    /// and if so how far across it reaches within that band.
    /// </summary>
    public readonly bool Across(float z0, float z1, out float x0, out float x1)
    {
        x0 = float.PositiveInfinity;
        x1 = float.NegativeInfinity;
        if (!bounded)
        {
            x0 = float.NegativeInfinity;
            x1 = float.PositiveInfinity;
            return true;
        }

        if (z1 < minZ || z0 > maxZ)
        {
            return false;
        }

        // The outline within the band is bounded by the corners inside it and the crossings of its edges
        // with the band's two sides.
        for (int i = 0; i < count; i++)
        {
            Vector2 a = Corner(i);
            Vector2 b = Corner(i + 1 == count ? 0 : i + 1);
            if (a.Y >= z0 && a.Y <= z1)
            {
                x0 = MathF.Min(x0, a.X);
                x1 = MathF.Max(x1, a.X);
            }

            Cross(a, b, z0, ref x0, ref x1);
            Cross(a, b, z1, ref x0, ref x1);
        }

        return x0 <= x1;
    }

    private static void Cross(Vector2 a, Vector2 b, float z, ref float x0, ref float x1)
    {
        if ((a.Y < z && b.Y < z) || (a.Y > z && b.Y > z) || a.Y == b.Y)
        {
            return;
        }

        float t = (z - a.Y) / (b.Y - a.Y);
        float x = a.X + ((b.X - a.X) * t);
        x0 = MathF.Min(x0, x);
        x1 = MathF.Max(x1, x);
    }

    // The eight corners of a box-like volume from depth n (half sizes wn, hn) to depth d (wd, hd), on the ground.
    private static void Box(Span<Vector2> into, Vector3 p, Vector3 f, Vector3 r, Vector3 u, float n, float wn, float hn, float wd, float hd, float d)
    {
        int k = 0;
        for (int s = 0; s < 2; s++)
        {
            float depth = s == 0 ? n : d;
            float w = s == 0 ? wn : wd;
            float h = s == 0 ? hn : hd;
            Vector3 c = p + (f * depth);
            for (int j = 0; j < 4; j++)
            {
                Vector3 q = c + (r * ((j & 1) == 0 ? -w : w)) + (u * ((j & 2) == 0 ? -h : h));
                into[k++] = new Vector2(q.X, q.Z);
            }
        }
    }

    // The convex hull of the corners (monotone chain), kept in order round it.
    private static GroundFootprint Hull(Span<Vector2> points)
    {
        // An insertion sort by x, then z: eight points.
        for (int i = 1; i < points.Length; i++)
        {
            Vector2 v = points[i];
            int j = i - 1;
            while (j >= 0 && (points[j].X > v.X || (points[j].X == v.X && points[j].Y > v.Y)))
            {
                points[j + 1] = points[j];
                j--;
            }

            points[j + 1] = v;
        }

        Span<Vector2> hull = stackalloc Vector2[(MaxCorners * 2) + 1];
        int h = 0;
        for (int i = 0; i < points.Length; i++)
        {
            while (h >= 2 && Turn(hull[h - 2], hull[h - 1], points[i]) <= 0f)
            {
                h--;
            }

            hull[h++] = points[i];
        }

        for (int i = points.Length - 2, lower = h + 1; i >= 0; i--)
        {
            while (h >= lower && Turn(hull[h - 2], hull[h - 1], points[i]) <= 0f)
            {
                h--;
            }

            hull[h++] = points[i];
        }

        // The last point closes the loop on the first.
        h = Math.Max(1, h - 1);
        var fp = default(GroundFootprint);
        fp.count = Math.Min(h, MaxCorners);
        fp.minX = float.PositiveInfinity;
        fp.maxX = float.NegativeInfinity;
        fp.minZ = float.PositiveInfinity;
        fp.maxZ = float.NegativeInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            fp.minX = MathF.Min(fp.minX, points[i].X);
            fp.maxX = MathF.Max(fp.maxX, points[i].X);
            fp.minZ = MathF.Min(fp.minZ, points[i].Y);
            fp.maxZ = MathF.Max(fp.maxZ, points[i].Y);
        }

        if (h > MaxCorners)
        {
            // Not a convex outline of eight corners (never for a real view): keep just its extent.
            fp.count = 4;
            fp.c0 = new Vector2(fp.minX, fp.minZ);
            fp.c1 = new Vector2(fp.maxX, fp.minZ);
            fp.c2 = new Vector2(fp.maxX, fp.maxZ);
            fp.c3 = new Vector2(fp.minX, fp.maxZ);
        }
        else
        {
            for (int i = 0; i < fp.count; i++)
            {
                fp.SetCorner(i, hull[i]);
            }
        }

        fp.bounded = true;
        return fp;
    }

    private static float Turn(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private readonly Vector2 Corner(int i) => i switch
    {
        0 => c0,
        1 => c1,
        2 => c2,
        3 => c3,
        4 => c4,
        5 => c5,
        6 => c6,
        _ => c7,
    };

    private void SetCorner(int i, Vector2 v)
    {
        switch (i)
        {
            case 0: c0 = v; break;
            case 1: c1 = v; break;
            case 2: c2 = v; break;
            case 3: c3 = v; break;
            case 4: c4 = v; break;
            case 5: c5 = v; break;
            case 6: c6 = v; break;
            default: c7 = v; break;
        }
    }
}
