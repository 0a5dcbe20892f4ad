using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Physics;

/// <summary>The 2D world: gravity and point queries (no contact solving).</summary>
public static class Physics2D
{
    public const int DefaultRaycastLayers = Physics.DefaultRaycastLayers;

    public static Vector2 gravity
    {
        get => PhysicsSystem.For(World.Current).gravity2D;
        set => PhysicsSystem.For(World.Current).gravity2D = value;
    }

    /// <summary>The 2D collider at the point on the mask's layers (the most recently added when several overlap), or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers) =>
        PhysicsSystem.For(World.Current).OverlapPoint2D(point, layerMask, null);

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<Collider2D>();
        PhysicsSystem.For(World.Current).OverlapPoint2D(point, layerMask, list);
        return [.. list];
    }
}
