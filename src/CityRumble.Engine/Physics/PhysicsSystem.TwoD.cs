/*
 * Keeps 2D bodies and colliders in the order they were last marked active, integrates the bodies
 * under one gravity and answers point queries from the colliders.
 */
using System.Numerics;

namespace CityRumble.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly List<Rigidbody2D> bodies2D = [];
    private readonly List<Collider2D> colliders2D = [];

    internal Vector2 gravity2D { get; set; } = new(0f, -9.81f);

    internal void Mark2D(Rigidbody2D rb, bool active)
    {
        bodies2D.Remove(rb);
        if (active)
        {
            bodies2D.Add(rb);
        }
    }

    internal void Mark2D(Collider2D c, bool active)
    {
        // Removing first keeps the collider listed once; marking it active again moves it to the
        // end, where OverlapPoint2D looks first.
        colliders2D.Remove(c);
        if (active)
        {
            colliders2D.Add(c);
        }
    }

    private void Step2D(float dt)
    {
        for (int i = 0; i < bodies2D.Count; i++)
        {
            bodies2D[i].Integrate(dt, gravity2D);
        }
    }

    /// <summary>
    /// Without a list the latest-marked hit is returned; with one, hits are appended to it and the
    /// result is null even then.
    /// </summary>
    internal Collider2D? OverlapPoint2D(Vector2 point, int layerMask, List<Collider2D>? all)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y))
        {
            return null;
        }

        for (int i = colliders2D.Count - 1; i >= 0; i--)
        {
            Collider2D c = colliders2D[i];
            // Layer 3 with mask 8: 8 >> 3 is 1, so the shape is tested.
            if (((layerMask >> (c.gameObject.layer & 31)) & 1) == 0 || !c.OverlapPoint(point))
            {
                continue;
            }

            if (all is null)
            {
                return c;
            }

            all.Add(c);
        }

        return null;
    }
}
