using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Timing;

namespace CityRumble.Packages.Weapons;

/// <summary>
/// An ejected case: flies out of the gun, tumbles, drops and rests where it lands. Moved by itself
/// rather than by a rigid body, so a pooled shell costs the physics nothing.
/// </summary>
public sealed class Shell : Behaviour
{
    /// <summary>The height it comes to rest at, below where it was thrown.</summary>
    public float drop = 1.3f;

    private Vector3 velocity;
    private Vector3 spin;
    private float floor;
    private bool flying;

    public void Throw(Vector3 v)
    {
        velocity = v;
        spin = new Vector3(900f, 400f, 0f);
        floor = transform.position.Y - drop;
        flying = true;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (!flying || dt <= 0f)
        {
            return;
        }

        velocity += new Vector3(0f, -9.81f, 0f) * dt;
        Vector3 p = transform.position + (velocity * dt);
        if (p.Y <= floor)
        {
            p.Y = floor;
            flying = false;
        }

        transform.position = p;
        transform.rotation *= QuaternionEx.Euler(spin * dt);
    }
}
