using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>
/// The six planes of a camera's view volume plus a draw distance. Conservative: a box is reported
/// hidden only when it lies wholly outside one plane or wholly beyond the draw distance.
/// </summary>
public readonly struct FrustumCuller
{
    // Normals point into the volume.
    private readonly Plane near;
    private readonly Plane far;
    private readonly Plane left;
    private readonly Plane right;
    private readonly Plane bottom;
    private readonly Plane top;
    private readonly Vector3 origin;
    private readonly float drawDistanceSquared;

    private FrustumCuller(Plane near, Plane far, Plane left, Plane right, Plane bottom, Plane top, Vector3 origin, float drawDistance)
    {
        this.near = near;
        this.far = far;
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
        this.origin = origin;
        drawDistanceSquared = drawDistance * drawDistance;
    }

    /// <summary>The culler of a camera drawing into a viewport of the given width / height.</summary>
    public static FrustumCuller For(in CameraView camera, float aspect, float drawDistance = float.PositiveInfinity)
    {
        if (!(aspect > 0f) || float.IsInfinity(aspect))
        {
            aspect = 1f;
        }

        Vector3 p = camera.position;
        Vector3 f = Vector3.Normalize(camera.forward);
        Vector3 u = Vector3.Normalize(camera.up);
        Vector3 r = Vector3.Normalize(camera.right);
        Plane near = Through(f, p + (f * camera.nearClipPlane));
        Plane far = Through(-f, p + (f * camera.farClipPlane));

        if (camera.orthographic)
        {
            // A negative size turns the view half a turn; it covers the same ground.
            float halfHeight = MathF.Abs(camera.orthographicSize);
            float halfWidth = halfHeight * aspect;
            return new FrustumCuller(
                near,
                far,
                Through(r, p - (r * halfWidth)),
                Through(-r, p + (r * halfWidth)),
                Through(u, p - (u * halfHeight)),
                Through(-u, p + (u * halfHeight)),
                p,
                drawDistance);
        }

        float tanV = MathF.Tan(Math.Clamp(camera.fieldOfView, 0.01f, 179f) * MathF.PI / 360f);
        float tanH = tanV * aspect;
        // A side plane holds the camera, the up (or right) axis and the edge direction f +- tan * side.
        return new FrustumCuller(
            near,
            far,
            Through((f * tanH) + r, p),
            Through((f * tanH) - r, p),
            Through((f * tanV) + u, p),
            Through((f * tanV) - u, p),
            p,
            drawDistance);
    }

    /// <summary>False only when the box is surely outside the view volume or beyond the draw distance.</summary>
    public bool IsVisible(in Bounds bounds) => IntersectsFrustum(bounds) && WithinDrawDistance(bounds);

    public bool IntersectsFrustum(in Bounds bounds) =>
        !Outside(near, bounds) && !Outside(far, bounds)
        && !Outside(left, bounds) && !Outside(right, bounds)
        && !Outside(bottom, bounds) && !Outside(top, bounds);

    /// <summary>True when the nearest point of the box is within the draw distance of the camera.</summary>
    public bool WithinDrawDistance(in Bounds bounds)
    {
        if (float.IsPositiveInfinity(drawDistanceSquared))
        {
            return true;
        }

        Vector3 nearest = Vector3.Clamp(origin, bounds.min, bounds.max);
        return Vector3.DistanceSquared(nearest, origin) <= drawDistanceSquared;
    }

    /// <summary>How far the nearest point of the box is from the camera.</summary>
    public float Nearest(in Bounds bounds) => Vector3.Distance(Vector3.Clamp(origin, bounds.min, bounds.max), origin);

    /// <summary>
    /// Small things far off are left out: a box is drawn while its distance is at most its largest
    /// half-size (at least 1 m) times <paramref name="factor"/> (detail culling; infinity keeps everything).
    /// </summary>
    public bool WithinDetailDistance(in Bounds bounds, float factor)
    {
        if (float.IsPositiveInfinity(factor))
        {
            return true;
        }

        // Parts of one thing (a face, a hand) must go together: nothing counts as smaller than a metre.
        float size = MathF.Max(1f, MathF.Max(bounds.extents.X, MathF.Max(bounds.extents.Y, bounds.extents.Z))) * factor;
        return Vector3.DistanceSquared(bounds.center, origin) <= size * size;
    }

    private static Plane Through(Vector3 inwardNormal, Vector3 point)
    {
        Vector3 n = Vector3.Normalize(inwardNormal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    // Outside when even the box corner farthest along the normal is behind the plane.
    private static bool Outside(in Plane plane, in Bounds bounds)
    {
        Vector3 n = plane.Normal;
        float reach = (MathF.Abs(n.X) * bounds.extents.X) + (MathF.Abs(n.Y) * bounds.extents.Y) + (MathF.Abs(n.Z) * bounds.extents.Z);
        return Vector3.Dot(n, bounds.center) + plane.D < -reach;
    }
}
