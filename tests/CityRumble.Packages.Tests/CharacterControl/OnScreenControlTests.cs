/*
 * Feeds mouse and touch input to an on-screen stick, look zone and button, and checks what they
 * report. The constructor builds the three on one canvas and collects their callbacks in lists.
 * Input set by a test takes effect when the next frame runs, so each step is an input change
 * followed by RunFrames. Screen y grows downward while reported values grow upward, so expected
 * signs are flipped.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.UI;
using CityRumble.Packages.CharacterControl;

namespace CityRumble.Packages.Tests.CharacterControl;

public sealed class OnScreenControlTests : WorldFixture
{
    private OnScreenStick stick = null!;
    private OnScreenLookZone zone = null!;
    private OnScreenButton button = null!;
    private readonly List<Vector2> moves = [];
    private readonly List<Vector2> looks = [];
    private readonly List<bool> states = [];

    // At 1280x720 the canvas maps one unit to one pixel: the stick's centre is at (200, 520) on screen.
    public OnScreenControlTests()
    {
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("Controls");
            // Anchored at the canvas's bottom-left corner and placed 200 up, which on a 720 high
            // screen is y = 720 - 200 = 520. The pivot is moved to the middle so that this point
            // is the pad's centre.
            Image s = UIFactory.Image("Stick", canvas.transform, Vector2.Zero, new Vector2(200f, 200f), new Vector2(200f, 200f), Engine.Mathematics.Color.white);
            s.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            stick = s.gameObject.AddComponent<OnScreenStick>();
            stick.range = 50f;
            stick.onMove = moves.Add;

            Image z = UIFactory.Image("Zone", canvas.transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(400f, 720f), Engine.Mathematics.Color.clear);
            zone = z.gameObject.AddComponent<OnScreenLookZone>();
            zone.onLook = looks.Add;

            Image b = UIFactory.Image("Jump", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f), Engine.Mathematics.Color.white);
            button = b.gameObject.AddComponent<OnScreenButton>();
            button.onState = states.Add;
        });
        RunFrames(1);
    }

    /// <summary>
    /// Only records the finger's state. Two calls for one finger need a frame between them, or the
    /// earlier phase would be overwritten before a control sees it.
    /// </summary>
    private void Finger(int id, Vector2 at, TouchPhase phase) =>
        world.input.SetTouch(new Touch { fingerId = id, position = at, phase = phase });

    [Theory]
    [InlineData(225f, 520f, 0.5f, 0f)]
    [InlineData(200f, 495f, 0f, 0.5f)] // screen y grows downward: up on screen is +y
    [InlineData(400f, 520f, 1f, 0f)] // clamped to full deflection
    [InlineData(300f, 420f, 0.7071f, 0.7071f)]
    public void Stick_reports_its_deflection_with_the_mouse(float x, float y, float dx, float dy)
    {
        world.input.SetPointer(new Vector2(200f, 520f));
        world.input.SetButton(0, true);
        RunFrames(1);
        // The offset from the centre is divided by the range of 50: 25 px right gives 0.5. For
        // (300, 420) the offset is 100 right and 100 up, too long, so it is cut to length 1 and
        // each axis reads 0.7071.
        world.input.SetPointer(new Vector2(x, y));
        RunFrames(1);
        Assert.Equal(dx, stick.value.X, 3);
        Assert.Equal(dy, stick.value.Y, 3);
        world.input.SetButton(0, false);
        RunFrames(1);
        Assert.Equal(Vector2.Zero, moves[^1]);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)] // the centre, not the pad's corner, is at rest
    [InlineData(8f, 0f, 0f)] // inside the dead zone
    [InlineData(25f, 0f, 0.375f)] // half way: past the dead zone's edge, scaled to reach 1 at the range
    [InlineData(0f, 50f, -1f)]
    [InlineData(-100f, 0f, -1f)]
    public void A_stick_pivoted_at_its_corner_measures_from_its_centre_past_its_dead_zone(float dx, float dy, float expected)
    {
        // Pivot at the bottom-left corner: the pad now spans 200..400 across, its centre at (300, 420) on screen.
        stick.rectTransform.pivot = Vector2.Zero;
        // Past the dead zone the rest is stretched to 0..1: 25 px is 0.5 of the range, and (0.5 -
        // 0.2) / (1 - 0.2) = 0.375. At 8 px the share is 0.16, under 0.2, so the stick reads 0.
        stick.deadZone = 0.2f;
        stick.knob = new GameObject("Knob", stick.transform).AddComponent<RectTransform>();
        RunFrames(1);
        var centre = new Vector2(300f, 420f);
        Finger(1, centre, TouchPhase.Began);
        RunFrames(1);
        // Goes twice as far first and then comes back, which shows that the value depends on where
        // the finger is now and not on the path it took.
        Finger(1, centre + new Vector2(dx * 2f, dy * 2f), TouchPhase.Moved);
        RunFrames(1);
        Finger(1, centre + new Vector2(dx, dy), TouchPhase.Moved);
        RunFrames(1);
        Assert.Equal(expected, dx != 0f ? stick.value.X : stick.value.Y, 3);
        Assert.Equal(0f, dx != 0f ? stick.value.Y : stick.value.X, 3);

        // The knob is drawn under the finger, held at the range.
        Vector2 finger = new Vector2(dx, -dy) / MathF.Max(50f, new Vector2(dx, dy).Length()) * 50f;
        // Up to 50 px the knob sits exactly at the finger's offset, even inside the dead zone;
        // beyond that it is held, so -100 is drawn at -50.
        Assert.Equal(finger.X, stick.knob.anchoredPosition.X, 2);
        Assert.Equal(finger.Y, stick.knob.anchoredPosition.Y, 2);
        Finger(1, centre, TouchPhase.Ended);
        RunFrames(1);
    }

    [Fact]
    public void Two_fingers_work_the_stick_and_a_button_at_once()
    {
        Finger(1, new Vector2(200f, 520f), TouchPhase.Began);
        Finger(2, new Vector2(640f, 360f), TouchPhase.Began);
        RunFrames(1);
        Assert.Equal([true], states);
        // Moving 50 px up is the full range, so the stick reads 1 while the other finger still
        // holds the button.
        Finger(1, new Vector2(200f, 470f), TouchPhase.Moved);
        RunFrames(1);
        Assert.Equal(1f, stick.value.Y, 3);
        Assert.True(button.pressed);

        // The button's finger lifts; the stick stays held.
        Finger(2, new Vector2(640f, 360f), TouchPhase.Ended);
        RunFrames(1);
        Assert.Equal([true, false], states);
        Assert.Equal(1f, stick.value.Y, 3);

        Finger(1, new Vector2(200f, 470f), TouchPhase.Ended);
        RunFrames(1);
        Assert.Equal(Vector2.Zero, stick.value);
    }

    [Fact]
    public void A_second_finger_on_the_stick_does_not_steal_it()
    {
        Finger(1, new Vector2(200f, 520f), TouchPhase.Began);
        RunFrames(1);
        Finger(1, new Vector2(250f, 520f), TouchPhase.Moved);
        // Finger 2 lands 40 px left of the centre, so a stick that followed it would turn
        // negative; one that let go when it lifted would read 0. Finger 1 still holds it at 1.
        Finger(2, new Vector2(160f, 520f), TouchPhase.Began);
        RunFrames(1);
        Finger(2, new Vector2(150f, 520f), TouchPhase.Ended);
        RunFrames(1);
        Assert.Equal(1f, stick.value.X, 3);
    }

    [Fact]
    public void Look_zone_reports_the_drag_and_stops_with_the_finger()
    {
        Finger(3, new Vector2(1100f, 300f), TouchPhase.Began);
        RunFrames(1);
        Finger(3, new Vector2(1120f, 300f), TouchPhase.Moved);
        RunFrames(1);
        Finger(3, new Vector2(1150f, 290f), TouchPhase.Moved);
        RunFrames(1);
        // The value is the movement of the last frame, 1120 to 1150 and 300 to 290, not the 50 px
        // dragged since the touch began. Moving up the screen counts as positive y.
        Assert.Equal(new Vector2(30f, 10f), zone.value);
        RunFrames(1); // held still
        Assert.Equal(Vector2.Zero, zone.value);
        Assert.Contains(new Vector2(30f, 10f), looks);
    }

    [Fact]
    public void Button_is_true_from_press_to_release()
    {
        world.input.SetPointer(new Vector2(640f, 360f));
        world.input.SetButton(0, true);
        // Held for three frames but reported once: the callback fires when the state changes, not
        // on each frame.
        RunFrames(3);
        Assert.Equal([true], states);
        world.input.SetButton(0, false);
        RunFrames(1);
        Assert.Equal([true, false], states);
    }
}
