/*
 * Steps a planar velocity forward and writes the result straight to the object's transform, with
 * no solver body in between. The activation and removal hooks keep activeInWorld and the physics
 * system's 2D marking in step. Integrate takes its step length and gravity from the caller.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.Physics;

/// <summary>A body of the 2D world: its velocity (and gravity, unless kinematic) moves its object in x and y each physics step.</summary>
public sealed class Rigidbody2D : Component
{
    [SerializeField]
    private Vector2 velocityValue;

    public bool isKinematic;

    public float gravityScale = 1f;

    public float angularVelocity;

    internal bool activeInWorld;

    public Vector2 velocity
    {
        get => velocityValue;
        set
        {
            // One NaN or infinite component refuses the whole vector; the old velocity stays, as
            // Integrate would carry a bad one into the transform.
            if (float.IsFinite(value.X) && float.IsFinite(value.Y))
            {
                velocityValue = value;
            }
            else
            {
                Debug.LogWarning($"Rigidbody2D on '{(isAttached ? gameObject.name : "?")}': velocity {value} refused (not a number)");
            }
        }
    }

    public Vector2 position
    {
        get
        {
            Vector3 p = transform.position;
            return new Vector2(p.X, p.Y);
        }

        set
        {
            Vector3 p = transform.position;
            transform.position = new Vector3(value.X, value.Y, p.Z);
        }
    }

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

    internal override void OnCopied(Component source, CopyContext context) => activeInWorld = false;

    internal void Integrate(float dt, Vector2 gravity)
    {
        if (!isKinematic)
        {
            // Velocity changes before position, so gravity already counts in this step's move:
            // from rest, gravity -10, scale 1 and dt 0.02 give velocity -0.2 and a drop of 0.004.
            // A kinematic body skips only this line and still moves by its set velocity.
            velocityValue += gravity * gravityScale * dt;
        }

        if (velocityValue == Vector2.Zero && angularVelocity == 0f)
        {
            return;
        }

        Vector3 p = transform.position;
        transform.position = new Vector3(p.X + (velocityValue.X * dt), p.Y + (velocityValue.Y * dt), p.Z);
        if (angularVelocity != 0f)
        {
            transform.Rotate(0f, 0f, angularVelocity * dt, Space.World);
        }
    }
}
