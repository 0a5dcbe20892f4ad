using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Physics;

/// <summary>
/// The physics world of the current engine world: gravity, the layer matrix and queries. Queries ignore
/// trigger colliders unless asked; a ray that starts inside a collider does not report it.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycast);

    public const int AllLayers = -1;

    public const int IgnoreRaycastLayer = 1 << LayerMask.IgnoreRaycast;

    private static PhysicsSystem System => PhysicsSystem.For(World.Current);

    public static Vector3 gravity
    {
        get => System.gravity;
        set => System.gravity = value;
    }

    /// <summary>Sub-steps of each fixed step (1 by default).</summary>
    public static int substeps
    {
        get => System.substeps;
        set => System.substeps = value;
    }

    /// <summary>Solver passes per sub-step (velocity, relaxation); (6, 4) by default.</summary>
    public static (int velocity, int relaxation) solverIterations
    {
        get => System.solverIterations;
        set => System.solverIterations = value;
    }

    /// <summary>Sub-steps and solver passes of a step with no jointed body awake (null: as any other step).</summary>
    public static (int substeps, int velocity, int relaxation)? stepWithoutJoints
    {
        get => System.stepWithoutJoints;
        set => System.stepWithoutJoints = value;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => System.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => System.GetIgnoreLayerCollision(layer1, layer2);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        System.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction == QueryTriggerInteraction.Collide, out hitInfo);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        System.Raycast(origin, direction, maxDistance, layerMask, false, out _);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        System.Raycast(ray.origin, ray.direction, maxDistance, layerMask, false, out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        System.Raycast(ray.origin, ray.direction, maxDistance, layerMask, false, out _);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        System.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction == QueryTriggerInteraction.Collide);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        System.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, false);

    /// <summary>True when something lies on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers)
    {
        Vector3 d = end - start;
        float len = d.Length();
        if (len < 1e-6f)
        {
            hitInfo = default;
            return false;
        }

        return System.Raycast(start, d / len, len, layerMask, false, out hitInfo);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    /// <summary>Colliders touching or inside the sphere; triggers only when asked with Collide.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        System.OverlapSphere(position, radius, layerMask, queryTriggerInteraction == QueryTriggerInteraction.Collide);

    /// <summary>As <see cref="OverlapSphere"/> without making an array: fills <paramref name="results"/> (as many as fit) and says how many.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        System.OverlapSphereNonAlloc(position, radius, results, layerMask, queryTriggerInteraction == QueryTriggerInteraction.Collide);

    /// <summary>Sweeps a sphere along a direction and reports the first collider it would touch.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        System.SphereCast(origin, radius, direction, maxDistance, layerMask, out hitInfo);
}
