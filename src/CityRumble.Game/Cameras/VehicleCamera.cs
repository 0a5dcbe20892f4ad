using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Timing;
using CityRumble.Game.State;

namespace CityRumble.Game.Cameras;

/// <summary>
/// The chase camera while the player drives: behind the vehicle at <see cref="distance"/> and
/// <see cref="height"/>, turning after its heading and rising after its height with damping, moving in
/// when scenery blocks the view, always looking at the vehicle. Off while the player is on foot.
/// </summary>
public class VehicleCamera : Behaviour
{
    public Transform? target;

    /// <summary>Kept for the scene's settings; the follow does not use it.</summary>
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;

    /// <summary>The vehicle's view angle, kept with its settings; the follow does not use it.</summary>
    public float Angle = 20f;

    /// <summary>Layers that block the view; none by default.</summary>
    public int lineOfSightMask;
    public List<GameObject> cameraSwitchView = [];

    /// <summary>The chosen one of <see cref="cameraSwitchView"/>, stepped by the camera-switch control.</summary>
    public int Switch;
    public float yVelocity;
    public float xVelocity;

    /// <summary>Per second: how quickly the heading follows the vehicle's and the height the wanted one.</summary>
    public float rotationDamping;
    public float heightDamping;

    public override void LateUpdate()
    {
        if (GlobalConstant.isGameOver || target == null)
        {
            return;
        }

        Follow(Time.deltaTime);
    }

    /// <summary>One follow step over <paramref name="dt"/> seconds.</summary>
    public void Follow(float dt)
    {
        if (target == null)
        {
            return;
        }

        float wantedHeading = target.eulerAngles.Y;
        float wantedHeight = target.position.Y + height;
        float heading = transform.eulerAngles.Y;
        float currentHeight = transform.position.Y;

        heading += HeadingStep(wantedHeading, heading) * Math.Clamp(rotationDamping * dt, 0f, 1f);
        currentHeight += (wantedHeight - currentHeight) * Math.Clamp(heightDamping * dt, 0f, 1f);

        Vector3 back = Vector3.Transform(-Vector3.UnitZ, QuaternionEx.Euler(0f, heading, 0f));
        Vector3 pivot = target.position + new Vector3(0f, height, 0f);
        float d = AdjustLineOfSight(pivot, back);
        Vector3 at = pivot + (back * d);
        transform.position = new Vector3(at.X, currentHeight, at.Z);
        transform.LookAt(target.position, Vector3.UnitY);
    }

    /// <summary>The signed turn from <paramref name="current"/> to <paramref name="wanted"/> the shorter way, in (-180, 180].</summary>
    public static float HeadingStep(float wanted, float current)
    {
        float delta = (wanted - current) % 360f;
        if (delta < 0f)
        {
            delta += 360f;
        }

        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>How far the view is clear from <paramref name="from"/> along <paramref name="direction"/>, at most <see cref="distance"/>.</summary>
    public float AdjustLineOfSight(Vector3 from, Vector3 direction) =>
        Physics.Raycast(from, direction, out RaycastHit hit, distance, lineOfSightMask) ? hit.distance : distance;
}
