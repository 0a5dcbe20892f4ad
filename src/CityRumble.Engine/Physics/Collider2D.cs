/*
 * Keeps the state shared by 2D shapes: changes of active state and removal are reported to the
 * current world's physics system through Mark2D, and OverlapPoint checks the two flags before
 * running the shape's own Contains test.
 */
using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Physics;

/// <summary>A shape of the 2D world (x, y), found by point queries.</summary>
public abstract class Collider2D : Component
{
    public Vector2 offset;

    public bool enabled = true;

    public bool isTrigger;

    internal bool activeInWorld;

    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    internal override void OnActiveStateChanged(bool active)
    {
        activeInWorld = active;
        if (isAttached && !isDestroyed)
        {
            PhysicsSystem.For(World.Current).Mark2D(this, active);
        }
    }

    internal override void OnRemoved()
    {
        activeInWorld = false;
        PhysicsSystem.For(World.Current).Mark2D(this, false);
    }

    /// <summary>
    /// A copy starts inactive whatever its source was, so it answers no point query until its own
    /// OnActiveStateChanged runs.
    /// </summary>
    internal override void OnCopied(Component source, CopyContext context) => activeInWorld = false;

    public bool OverlapPoint(Vector2 point) => enabled && activeInWorld && Contains(point);

    internal abstract bool Contains(Vector2 point);
}
