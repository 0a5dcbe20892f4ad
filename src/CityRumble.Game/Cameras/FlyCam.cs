/*
 * Each frame reads the shared static list that WaypointCam fills in Awake, steers this object
 * toward one entry, then moves it; the index survives between frames and wraps at the end.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using Time = CityRumble.Engine.Timing.Time;

namespace CityRumble.Game.Cameras;

/// <summary>
/// Flies for ever round the loop of <see cref="WaypointCam.waypoints"/>: always forward, turning toward the
/// waypoint ahead and taking the next one inside <see cref="magnitudeMax"/>.
/// </summary>
public class FlyCam : Behaviour
{
    private int currentWaypoint;
    public float rotateSpeed = 1f;
    public float moveSpeed = 10f;
    public float magnitudeMax = 10f;

    /// <summary>The waypoint being flown to.</summary>
    public int waypointIndex => currentWaypoint;

    public override void Update()
    {
        List<Transform> list = WaypointCam.waypoints;
        if (list.Count == 0)
        {
            return;
        }

        // WaypointCam can replace the list with a shorter one, leaving the index past its end.
        if (currentWaypoint >= list.Count)
        {
            currentWaypoint = 0;
        }

        Transform? waypoint = list[currentWaypoint];
        if (waypoint is null || waypoint.gameObject.isDestroyed)
        {
            // Skips one dead waypoint per frame, without moving, so a list of only dead ones
            // cannot hang the loop.
            currentWaypoint = (currentWaypoint + 1) % list.Count;
            return;
        }

        Vector3 w = waypoint.position;
        Vector3 local = transform.InverseTransformPoint(w);
        float dt = Time.deltaTime;
        Vector3 to = w - transform.position;
        if (to.LengthSquared() > 1e-8f)
        {
            Quaternion look = QuaternionEx.LookRotation(to, Vector3.UnitY);
            // Closes a fraction of the remaining angle: 0.02 s at speed 1 turns 2% of it. The
            // clamp stops long frames overshooting.
            transform.rotation = Quaternion.Slerp(transform.rotation, look, Math.Clamp(dt * rotateSpeed, 0f, 1f));
        }

        transform.position += transform.forward * moveSpeed * dt;
        // Tests the distance from before this frame's move, in the camera's local space.
        if (local.Length() < magnitudeMax)
        {
            currentWaypoint = (currentWaypoint + 1) % list.Count;
        }
    }
}
