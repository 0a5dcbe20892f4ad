/*
 * Checks the cameras and the look-at helper that move by themselves, without player input. Each
 * test resets the world, sets up its objects inside world.Build, then advances frames by hand and
 * reads a position, direction or waypoint index. Objects not given a position start at the origin,
 * which the expected numbers rely on.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Game.Cameras;

namespace CityRumble.Game.Tests.Cameras;

public sealed class MenuCameraTests
{
    /// <summary>
    /// The share is dt times speed, capped at 1: 0.02 * 3 closes 0.06 of the gap, while 0.05 * 40
    /// gives 2 and is held to 1, so the camera does not overshoot. A zero frame time moves nothing.
    /// </summary>
    [Theory]
    // frame time, speed, share of the gap closed in one frame
    [InlineData(0.02f, 1f, 0.02f)]
    [InlineData(0.02f, 3f, 0.06f)]
    [InlineData(0.1f, 10f, 1f)]
    [InlineData(0.05f, 40f, 1f)]
    [InlineData(0f, 1f, 0f)]
    public void The_glide_closes_frame_time_times_speed_of_the_gap_and_lands_on_the_target_at_one(float dt, float speed, float share)
    {
        World world = World.Reset(2);
        MainMenuCamera cam = null!;
        Transform target = null!;
        world.Build(() =>
        {
            cam = new GameObject("Cam").AddComponent<MainMenuCamera>();
            cam.speed = speed;
            target = new GameObject("Spot").transform;
            target.position = new Vector3(10f, 0f, 0f);
            target.rotation = QuaternionEx.Euler(0f, 90f, 0f);
            cam.target = target;
        });
        world.Frame(dt);
        // The camera starts at x = 0 and the target stands at 10, so a share of 0.06 puts it at
        // 0.6.
        Assert.Equal(10f * share, cam.transform.position.X, 4);
        if (share >= 1f)
        {
            // The dot product of two unit quaternions nears 1 as the rotations meet; it is checked
            // where the glide should have arrived.
            Assert.True(Quaternion.Dot(cam.transform.rotation, target.rotation) > 0.99999f);
        }
    }

    [Fact]
    public void The_fly_camera_visits_its_waypoints_in_order_and_starts_over()
    {
        World world = World.Reset(2);
        FlyCam fly = null!;
        world.Build(() =>
        {
            var holder = new GameObject("Waypoints");
            holder.transform.position = new Vector3(0f, 10f, 40f);
            Vector3[] points = [new(40f, 10f, 40f), new(40f, 10f, 0f), new(0f, 10f, 0f)];
            for (int i = 0; i < points.Length; i++)
            {
                new GameObject("W" + i, holder.transform).transform.position = points[i];
            }

            holder.AddComponent<WaypointCam>();
            fly = new GameObject("Fly").AddComponent<FlyCam>();
            fly.transform.position = new Vector3(0f, 10f, -20f);
            fly.moveSpeed = 12f;
            fly.rotateSpeed = 4f;
            fly.magnitudeMax = 6f;
        });
        // The holder counts as waypoint 0, ahead of its three children. The list is static, so the
        // exact count also rules out entries left by another test.
        Assert.Equal(4, WaypointCam.waypoints.Count);

        var visited = new List<int> { fly.waypointIndex };
        // Stops after six entries, or after 3600 frames (60 s of game time) if the camera gets
        // stuck, in which case the comparison below fails.
        for (int f = 0; f < 60 * 60 && visited.Count < 6; f++)
        {
            world.Frame(1f / 60f);
            // Records an index when it changes, so the list shows the order of visits and not the
            // frames spent on each.
            if (fly.waypointIndex != visited[^1])
            {
                visited.Add(fly.waypointIndex);
            }
        }

        Assert.Equal([0, 1, 2, 3, 0, 1], visited);
    }

    [Fact]
    public void A_fly_camera_starting_at_the_holder_takes_the_next_waypoint_on_its_first_frame()
    {
        World world = World.Reset(2);
        FlyCam fly = null!;
        world.Build(() =>
        {
            var holder = new GameObject("Waypoints");
            new GameObject("W0", holder.transform).transform.position = new Vector3(50f, 0f, 0f);
            holder.AddComponent<WaypointCam>();
            fly = new GameObject("Fly").AddComponent<FlyCam>();
            // Just 1 m from the holder, which is waypoint 0, so that waypoint counts as reached at
            // once and the index moves to 1.
            fly.transform.position = new Vector3(1f, 0f, 0f);
        });
        world.Frame(1f / 60f);
        Assert.Equal(1, fly.waypointIndex);
    }

    [Fact]
    public void Look_at_head_turns_its_object_onto_the_target_and_a_missing_target_leaves_it_alone()
    {
        World world = World.Reset(2);
        LookAtHead look = null!;
        world.Build(() =>
        {
            look = new GameObject("Lamp").AddComponent<LookAtHead>();
            look.target = new GameObject("Target").transform;
            look.target.position = new Vector3(5f, 0f, 0f);
        });
        world.Frame(1f / 60f);
        Assert.True(Vector3.Distance(look.transform.forward, Vector3.UnitX) < 1e-4f);
        // The direction from the earlier frame must remain, neither reset nor turned elsewhere.
        look.target = null;
        world.Frame(1f / 60f);
        Assert.True(Vector3.Distance(look.transform.forward, Vector3.UnitX) < 1e-4f);
    }
}
