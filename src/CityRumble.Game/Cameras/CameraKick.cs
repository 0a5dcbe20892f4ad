using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Timing;

namespace CityRumble.Game.Cameras;

/// <summary>
/// A small jolt of the camera when the player lands a blow or gets hurt: a tilt and a nudge on a stiff
/// spring, laid over the pose the camera's own behaviour gives it and taken off again before that
/// behaviour looks at its transform next frame, so its smoothing and aim never see the jolt.
/// </summary>
public class CameraKick : Behaviour
{
    /// <summary>Degrees of tilt and metres of nudge of a kick of strength 1.</summary>
    public float degrees = 2.2f;
    public float metres = 0.06f;

    /// <summary>Spring stiffness (1/s²) and damping (1/s).</summary>
    public float stiffness = 900f;
    public float damping = 24f;

    // Tilt (pitch, yaw) and nudge (along the view) with their speeds.
    private Vector3 offset;
    private Vector3 velocity;
    private Quaternion laidRotation = Quaternion.Identity;
    private Vector3 laidPosition;
    private bool laid;

    /// <summary>How far off the camera is now, 0 at rest.</summary>
    public float amount => offset.Length();

    /// <summary>The kicks given (diagnostics and tests).</summary>
    public int kicks { get; private set; }

    /// <summary>The camera's kick, if it has one.</summary>
    public static CameraKick? OfMain() => Engine.Rendering.Camera.main?.GetComponent<CameraKick>();

    /// <summary>A jolt of strength 0 to 1; <paramref name="side"/> (−1 to 1) leans it left or right.</summary>
    public void Kick(float strength, float side = 0f)
    {
        float s = Math.Clamp(strength, 0f, 1.5f);
        kicks++;
        velocity += new Vector3(-s * 1.0f, s * Math.Clamp(side, -1f, 1f) * 0.6f, -s * 0.8f) * 40f;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f)
        {
            return;
        }

        // Semi-implicit steps, small enough for the stiff spring at any frame rate.
        int n = Math.Max(1, (int)MathF.Ceiling(dt / 0.005f));
        float h = dt / n;
        for (int i = 0; i < n; i++)
        {
            velocity += ((-stiffness * offset) - (damping * velocity)) * h;
            offset += velocity * h;
        }

        if (offset.LengthSquared() < 1e-8f && velocity.LengthSquared() < 1e-6f)
        {
            offset = Vector3.Zero;
            velocity = Vector3.Zero;
        }
    }

    /// <summary>Takes off what <see cref="Apply"/> laid on; call before the camera works out its pose.</summary>
    public void Restore(Transform t)
    {
        if (!laid)
        {
            return;
        }

        t.position -= laidPosition;
        t.rotation *= Quaternion.Inverse(laidRotation);
        laid = false;
    }

    /// <summary>Lays the jolt over the pose just given; call after the camera has placed itself.</summary>
    public void Apply(Transform t)
    {
        if (offset == Vector3.Zero)
        {
            return;
        }

        laidRotation = QuaternionEx.Euler(offset.X * degrees, offset.Y * degrees, 0f);
        laidPosition = t.forward * (offset.Z * metres);
        t.rotation *= laidRotation;
        t.position += laidPosition;
        laid = true;
    }
}
