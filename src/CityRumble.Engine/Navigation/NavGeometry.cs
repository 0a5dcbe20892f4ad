using System.Numerics;

namespace CityRumble.Engine.Navigation;

/// <summary>Plane geometry on x/z (y is height) shared by the mesh, the builder and the agents.</summary>
internal static class NavGeometry
{
    /// <summary>Twice the signed area of a, b, c in x/z: positive when c lies left of a→b.</summary>
    public static float Cross(Vector3 a, Vector3 b, Vector3 c) =>
        ((b.X - a.X) * (c.Z - a.Z)) - ((b.Z - a.Z) * (c.X - a.X));

    public static float DistanceSqXZ(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X;
        float dz = b.Z - a.Z;
        return (dx * dx) + (dz * dz);
    }

    public static float DistanceXZ(Vector3 a, Vector3 b) => MathF.Sqrt(DistanceSqXZ(a, b));

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The point of segment a-b nearest p in x/z, its height interpolated along the segment.</summary>
    public static Vector3 ClosestOnSegmentXZ(Vector3 p, Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X;
        float dz = b.Z - a.Z;
        float len2 = (dx * dx) + (dz * dz);
        float t = len2 > 1e-12f ? (((p.X - a.X) * dx) + ((p.Z - a.Z) * dz)) / len2 : 0f;
        t = Math.Clamp(t, 0f, 1f);
        return a + ((b - a) * t);
    }
}
