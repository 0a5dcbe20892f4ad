using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Cameras;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;

namespace CityRumble.Game.Tests.Cameras;

public sealed class PlayerCameraTests : IDisposable
{
    private readonly World world = World.Reset(6);
    private readonly InMemoryPrefs prefs = new();

    public PlayerCameraTests() => GlobalConstant.ResetForTests();

    public void Dispose() => prefs.Dispose();

    [Theory]
    [InlineData(-370f, -40f, 60f, -10f)]
    [InlineData(370f, -40f, 60f, 10f)]
    [InlineData(350f, -40f, 60f, 60f)]
    [InlineData(-50f, -40f, 60f, -40f)]
    [InlineData(30f, -40f, 60f, 30f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, PlayerCamera.ClampAngle(angle, min, max), 4);
    }

    [Fact]
    public void CameraMotion_swings_between_half_the_angle_each_way()
    {
        PlayerCamera cam = Rig(out _);
        float lo = float.MaxValue;
        float hi = float.MinValue;
        for (int i = 0; i < 300; i++)
        {
            world.Frame(1f / 60f);
            float v = cam.CameraMotion(2f, 10f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }

        Assert.InRange(lo, -5.01f, -4.5f);
        Assert.InRange(hi, 4.5f, 5.01f);
    }

    [Theory]
    [InlineData(-30f, 3.5f)]
    [InlineData(0f, 4.5f)]
    [InlineData(40f, 4.5f)]
    public void Looking_up_brings_the_camera_closer_by_a_thirtieth_a_degree(float pitch, float expected)
    {
        PlayerCamera cam = Rig(out _);
        cam.transform.rotation = QuaternionEx.Euler(pitch, 0, 0);
        world.Frame(1f / 60f);
        cam.y = pitch;
        for (int i = 0; i < 240; i++)
        {
            world.Frame(1f / 60f);
            cam.y = pitch;
        }

        Assert.Equal(expected, cam.currentDistance, 1);
    }

    [Fact]
    public void The_sway_never_leaves_its_bounds_however_the_pointer_moves()
    {
        PlayerCamera cam = Rig(out _);
        float pointer = 600f;
        for (int i = 0; i < 200; i++)
        {
            pointer += i % 2 == 0 ? 300f : -300f;
            world.input.SetPointer(new Vector2(pointer, pointer));
            world.Frame(1f / 60f);
            Vector3 goal = cam.lastPivotGoal;
            Assert.InRange(new Vector2(goal.X, goal.Z).Length(), 0f, 0.4001f);
            Assert.InRange(goal.Y, 1.7f - 0.2001f, 1.7f + 0.2001f);
            cam.y = 0f;
        }
    }

    [Fact]
    public void A_shot_with_nothing_in_the_aim_waits_for_the_first_human()
    {
        PlayerCamera cam = Rig(out GameObject player);
        world.Frame(1f / 60f);
        GlobalConstant.isFireing = true;
        for (int i = 0; i < 10; i++)
        {
            world.Frame(1f / 60f);
        }

        Assert.True(GlobalConstant.isFireing);

        // A bystander steps into the aim, straight ahead of the camera.
        Vector3 ahead = cam.transform.position + (cam.transform.forward * 12f);
        var human = new GameObject("Walker") { tag = "Human" };
        human.transform.position = ahead;
        human.AddComponent<BoxCollider>().size = new Vector3(2, 4, 2);
        StatusInGame status = human.AddComponent<StatusInGame>();
        world.Frame(1f / 60f);
        world.Frame(1f / 60f);
        Assert.False(GlobalConstant.isFireing);
        Assert.Equal(0f, status.hp);
        Assert.True(cam.isHumanInAim);
        _ = player;
    }

    private PlayerCamera Rig(out GameObject player)
    {
        player = new GameObject("Player") { tag = "Player" };
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 3, -5);
        camGo.AddComponent<Camera>();
        PlayerCamera cam = camGo.AddComponent<PlayerCamera>();
        cam.cameraDistance = 4.5f;
        cam.targetOffset = new Vector3(0, 1.7f, 0);
        return cam;
    }
}
