using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.UI;
using CityRumble.Game.Building;
using CityRumble.Game.Cameras;
using CityRumble.Game.Tests.State;
using CityRumble.Packages.CharacterControl;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Player;

/// <summary>The game's touch stick, pushed by a finger, sends the fighter where it points.</summary>
public sealed class TouchStickTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 4);
    private readonly InMemoryPrefs prefs = new();
    private readonly GameObject player;
    private readonly OnScreenStick stick;
    private readonly PlayerCamera follow;
    private readonly Packages.Vehicles.ControlManager manager;

    private World world => driver.world;

    public TouchStickTests()
    {
        world.device.touchControls = true;
        OnScreenStick found = null!;

        // The camera looks due north: up on the stick is north, right is east.
        manager = PlayerStage.Build(world, new Vector3(0, 3, -5), QuaternionEx.Euler(15, 0, 0), floor: 300f, extra: () =>
        {
            Canvas canvas = UIFactory.Canvas("Canvas");
            found = OnScreenControls.Build(canvas.transform).GetComponentInChildren<OnScreenStick>()!;
        });
        stick = found;
        player = PlayerStage.Player();

        // As in play, the camera rig wakes once the fighter is there.
        follow = GameObject.FindWithTag("MainCamera")!.AddComponent<PlayerCamera>();
        follow.targetOffset = new Vector3(0f, 1.7f, 0f);
        Run(0.3f);
    }

    public void Dispose()
    {
        prefs.Dispose();
        driver.Dispose();
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, -90f)]
    public void Pushed_each_way_the_stick_runs_the_fighter_that_way(float x, float y, float heading)
    {
        Vector2 centre = PadCentre();

        // Screen y grows downward: a push up on the pad is a smaller y.
        Vector2 to = centre + (new Vector2(x, -y) * 70f);
        Finger(centre, TouchPhase.Began);
        Run(0.05f);
        Assert.Equal(Vector2.Zero, stick.value);
        Finger(Vector2.Lerp(centre, to, 0.5f), TouchPhase.Moved);
        Run(0.05f);
        Finger(to, TouchPhase.Moved);
        Run(0.5f);
        Vector3 start = player.transform.position;
        Run(1.5f);
        Vector3 moved = player.transform.position - start;
        Finger(to, TouchPhase.Ended);
        Run(0.1f);

        float went = MathF.Atan2(moved.X, moved.Z) * Mathf.Rad2Deg;
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 2f, $"moved {moved}");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(went, heading)) < 5f, $"ran toward {went:0} degrees, pushed toward {heading:0}");

        // The knob sits under the finger, and lets go with it.
        Assert.Equal(Vector2.Zero, stick.value);
        Assert.Equal(Vector2.Zero, stick.knob!.anchoredPosition);
    }

    [Fact]
    public void The_knob_stays_under_the_finger_and_a_resting_thumb_moves_nothing()
    {
        Vector2 centre = PadCentre();
        Finger(centre, TouchPhase.Began);
        Run(0.05f);

        // A small wobble, past the drag threshold but inside the dead zone.
        Finger(centre + new Vector2(9f, -6f), TouchPhase.Moved);
        Run(0.05f);
        Assert.Equal(Vector2.Zero, stick.value);
        Assert.Equal(new Vector2(9f, 6f), stick.knob!.anchoredPosition, new Vec2Near(0.5f));

        // Half way out: the knob is at the finger; the report is a little under half past the dead zone.
        Finger(centre + new Vector2(-40f, 0f), TouchPhase.Moved);
        Run(0.05f);
        Assert.Equal(new Vector2(-40f, 0f), stick.knob.anchoredPosition, new Vec2Near(0.5f));
        Assert.InRange(stick.value.X, -0.5f, -0.3f);

        // Far past the rim: full deflection, the knob held at the range.
        Finger(centre + new Vector2(0f, -300f), TouchPhase.Moved);
        Run(0.05f);
        Assert.Equal(1f, stick.value.Length(), 3);
        Assert.Equal(stick.range, stick.knob.anchoredPosition.Y, 1);
        Finger(centre + new Vector2(0f, -300f), TouchPhase.Ended);
        Run(0.05f);
    }

    [Fact]
    public void A_drag_over_the_look_zone_turns_the_camera_as_far_as_the_same_mouse_movement()
    {
        // A finger drawn 120 pixels to the right over the right half of the screen.
        float yaw0 = follow.x;
        var from = new Vector2(900f, 300f);
        Finger(from, TouchPhase.Began);
        Run(0.05f);
        for (int i = 1; i <= 12; i++)
        {
            Finger(from + new Vector2(10f * i, 0f), TouchPhase.Moved);
            Run(1f / 60f);
        }

        Finger(from + new Vector2(120f, 0f), TouchPhase.Ended);
        Run(0.1f);
        float byFinger = follow.x - yaw0;

        // The mouse moved as far, in keyboard-and-mouse play.
        manager.controlMode = Packages.Vehicles.ControlMode.simple;
        float yaw1 = follow.x;
        world.input.SetPointer(from);
        Run(0.05f);
        for (int i = 1; i <= 12; i++)
        {
            world.input.SetPointer(from + new Vector2(10f * i, 0f));
            Run(1f / 60f);
        }

        Run(0.1f);
        float byMouse = follow.x - yaw1;
        Assert.InRange(byMouse, 30f, 40f);
        Assert.InRange(byFinger / byMouse, 0.75f, 1.05f);
    }

    // The pad's centre in screen pixels, found through the pad's own screen-to-local mapping.
    private Vector2 PadCentre()
    {
        RectTransform pad = stick.rectTransform;
        Vector2 o = pad.ScreenToLocal(Vector2.Zero);
        Vector2 ex = pad.ScreenToLocal(Vector2.UnitX) - o;
        Vector2 ey = pad.ScreenToLocal(Vector2.UnitY) - o;
        Vector2 want = pad.rect.center - o;
        float det = (ex.X * ey.Y) - (ex.Y * ey.X);
        return new Vector2(((want.X * ey.Y) - (want.Y * ey.X)) / det, ((ex.X * want.Y) - (ex.Y * want.X)) / det);
    }

    private void Finger(Vector2 at, TouchPhase phase) =>
        world.input.SetTouch(new Touch { fingerId = 1, position = at, phase = phase });

    private void Run(float seconds) => driver.RunFrames((int)MathF.Round(seconds * 60), 1f / 60f);

    private sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
