using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Cameras;

/// <summary>
/// Fades the followed fighter out as the camera comes up to his body, so a camera pushed in by a wall
/// behind him shows the street through him rather than the inside of his head.
/// </summary>
internal sealed class CameraFade
{
    private readonly List<(MeshRenderer renderer, Color color, bool transparent)> faded = [];
    private Transform? on;

    public float opacity { get; private set; } = 1f;

    public void Apply(Transform target, Vector3 camera, float fadeDistance, float hideDistance)
    {
        if (on != target)
        {
            Restore();
            on = target;
        }

        float gap = SurfaceDistance(target, camera);
        float a = fadeDistance > hideDistance ? Mathf.Clamp01((gap - hideDistance) / (fadeDistance - hideDistance)) : gap > hideDistance ? 1f : 0f;
        if (a >= 1f)
        {
            Restore();
            return;
        }

        if (faded.Count == 0)
        {
            foreach (MeshRenderer r in target.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.material is { } m)
                {
                    faded.Add((r, m.color, m.transparent));
                }
            }
        }

        opacity = a;
        foreach ((MeshRenderer r, Color color, _) in faded)
        {
            if (r == null || r.material is not { } m)
            {
                continue;
            }

            m.transparent = true;
            m.color = new Color(color.r, color.g, color.b, color.a * a);
        }
    }

    /// <summary>Gives every faded part its own look back.</summary>
    public void Restore()
    {
        foreach ((MeshRenderer r, Color color, bool transparent) in faded)
        {
            if (r != null && r.material is { } m)
            {
                m.color = color;
                m.transparent = transparent;
            }
        }

        faded.Clear();
        opacity = 1f;
    }

    /// <summary>How far the camera is from the outside of the fighter's body (below 0 inside it).</summary>
    internal static float SurfaceDistance(Transform target, Vector3 camera)
    {
        if (target.GetComponent<CapsuleCollider>() is not { } capsule)
        {
            return Vector3.Distance(camera, target.position + Vector3.UnitY) - 0.3f;
        }

        float half = MathF.Max(0f, (capsule.height / 2f) - capsule.radius);
        Vector3 a = target.TransformPoint(capsule.center - (Vector3.UnitY * half));
        Vector3 b = target.TransformPoint(capsule.center + (Vector3.UnitY * half));
        Vector3 ab = b - a;
        float t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector3.Dot(camera - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector3.Distance(camera, a + (ab * t)) - capsule.radius;
    }
}
