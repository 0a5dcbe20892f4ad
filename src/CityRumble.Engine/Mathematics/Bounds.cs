/*
 * Stores an axis-aligned box as centre and half size, and derives the full size and corners from
 * those two fields on each read. The point and overlap tests count touching faces as a hit.
 * Growing a box changes it in place, while transforming it returns a new one.
 */
using System.Numerics;

namespace CityRumble.Engine.Mathematics;

/// <summary>An axis-aligned box given by its centre and half size.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        // Callers pass the full size, so a size of 4 is kept as an extent of 2.
        extents = size * 0.5f;
    }

    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 p) =>
        p.X >= center.X - extents.X && p.X <= center.X + extents.X &&
        p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y &&
        p.Z >= center.Z - extents.Z && p.Z <= center.Z + extents.Z;

    public readonly bool Intersects(Bounds other) =>
        MathF.Abs(center.X - other.center.X) <= extents.X + other.extents.X &&
        MathF.Abs(center.Y - other.center.Y) <= extents.Y + other.extents.Y &&
        MathF.Abs(center.Z - other.center.Z) <= extents.Z + other.extents.Z;

    public void Encapsulate(Vector3 point)
    {
        // Both corners are read before either field is written, since min and max are computed
        // from center and extents.
        Vector3 lo = Vector3.Min(min, point);
        Vector3 hi = Vector3.Max(max, point);
        center = (lo + hi) * 0.5f;
        extents = (hi - lo) * 0.5f;
    }

    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.min);
        Encapsulate(other.max);
    }

    /// <summary>The bounds of this box after a transform (row-vector matrix, as System.Numerics uses).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(center, m);
        // Absolute values let each axis add its full reach, so the result encloses the turned box:
        // a 90 degree yaw takes extents (1, 2, 3) to (3, 2, 1).
        var e = new Vector3(
            (MathF.Abs(m.M11) * extents.X) + (MathF.Abs(m.M21) * extents.Y) + (MathF.Abs(m.M31) * extents.Z),
            (MathF.Abs(m.M12) * extents.X) + (MathF.Abs(m.M22) * extents.Y) + (MathF.Abs(m.M32) * extents.Z),
            (MathF.Abs(m.M13) * extents.X) + (MathF.Abs(m.M23) * extents.Y) + (MathF.Abs(m.M33) * extents.Z));
        return new Bounds { center = c, extents = e };
    }
}
