/*
 * Builds the bodies, slabs and boxes the physics tests share and advances the world in frames of
 * one physics step. Tests place their objects first, then call Steps, then read the results.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;

namespace CityRumble.Engine.Tests.Physics;

using Physics = CityRumble.Engine.Physics.Physics;

/// <summary>Small physics fixtures: one physics step a frame.</summary>
public abstract class PhysicsTestBase : EngineTestBase
{
    protected const float Step = 0.02f;

    /// <summary>
    /// Frame and step have the same length, so n frames simulate n * 0.02 s: Steps(50) is one
    /// second.
    /// </summary>
    protected void Steps(int n) => RunFrames(n, Step);

    /// <summary>A static slab whose top face is at y = 0.</summary>
    protected static BoxCollider Ground(float size = 100f)
    {
        var go = new GameObject("Ground");
        // The slab is 1 m thick, so a centre at -0.5 puts its top at -0.5 + 0.5 = 0.
        go.transform.position = new Vector3(0f, -0.5f, 0f);
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return box;
    }

    protected static Rigidbody Body(string name, Vector3 position, Collider? collider = null, bool gravity = true)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        if (collider is null)
        {
            go.AddComponent<BoxCollider>();
        }

        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        return rb;
    }

    protected static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>
    /// Rounding can push the dot product just past 1, where Acos gives NaN, hence the clamp.
    /// Upright gives 0, lying on the side 90.
    /// </summary>
    protected static float TiltDegrees(Transform t) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(t.up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
}
