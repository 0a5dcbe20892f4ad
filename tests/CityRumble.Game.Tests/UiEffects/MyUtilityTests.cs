/*
 * Checks the static touch helpers of MyUtility against fingers placed by hand. The constructor
 * sets up a camera looking at the world's centre and a fake overlap test that splits the view into
 * a left and a right collider. Finger puts a touch into the world's input, and Steps moves on a
 * frame so that the touch ages from Began to Stationary. MyUtility keeps static state between
 * calls, so it is reset before a test and the fake is removed after it.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Rendering;
using CityRumble.Game.UiEffects;

namespace CityRumble.Game.Tests.UiEffects;

public sealed class MyUtilityTests : UiWorld
{
    private readonly Component target;
    private readonly Component other;

    public MyUtilityTests()
    {
        MyUtility.ResetForTests();
        // A readonly field cannot be assigned inside a lambda, even in a constructor, so the
        // components pass through locals.
        Component t = null!;
        Component o = null!;
        world.Build(() =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            Camera c = cam.AddComponent<Camera>();
            c.orthographic = true;
            cam.transform.position = new Vector3(0f, 0f, -10f);
            t = new GameObject("Target").AddComponent<SpriteRenderer>();
            o = new GameObject("Other").AddComponent<SpriteRenderer>();
        });
        target = t;
        other = o;

        // Stand-in 2D world: left half of the view is the target, right half the other collider.
        MyUtility.overlapPoint2D = (p, _) => p.X < 0f ? target : other;
    }

    public override void Dispose()
    {
        // The hook is static and would otherwise stay in place, still holding this test's
        // colliders, for whatever runs next.
        MyUtility.overlapPoint2D = null;
        base.Dispose();
    }

    private void Finger(int id, Vector2 at, TouchPhase phase) =>
        world.input.SetTouch(new Touch { fingerId = id, position = at, phase = phase });

    [Fact]
    public void A_finger_held_down_has_touched_down_only_on_its_first_frame()
    {
        Finger(0, new Vector2(100f, 300f), TouchPhase.Began);
        Assert.True(MyUtility.isTouched());
        Assert.True(MyUtility.isTouchedDown());
        Assert.True(MyUtility.isClicked_2D(target));
        Assert.False(MyUtility.isClicked_2D(other));
        Assert.Same(target, MyUtility.isClicked_2D());
        Assert.Equal(new Vector3(100f, 300f, 0f), MyUtility.getPositionVector3(0));
        Steps(1);

        Assert.True(MyUtility.isTouched());
        Assert.False(MyUtility.isTouchedDown());
        Assert.False(MyUtility.isClicked_2D(target));
        Assert.Null(MyUtility.isClicked_2D());
        // The argument picks a kind of touch, not a finger: 0 gives a position only on the frame
        // the finger lands, 1 while it is held. Anything else reads as zero.
        Assert.Equal(Vector3.Zero, MyUtility.getPositionVector3(0));
        Assert.Equal(new Vector3(100f, 300f, 0f), MyUtility.getPositionVector3(1));
        Assert.Equal(TouchPhase.Stationary, MyUtility.getTouched_Phase2D(0));
    }

    [Fact]
    public void Two_fingers_make_every_test_false_and_the_world_position_repeat()
    {
        Finger(0, new Vector2(100f, 360f), TouchPhase.Began);
        // Must be asked while there is one finger, because this is the value repeated once there
        // are two.
        Vector2 first = MyUtility.getPositionVector2();
        Assert.True(first.X < 0f);
        Steps(1);

        Finger(0, new Vector2(1200f, 360f), TouchPhase.Moved);
        Finger(1, new Vector2(1100f, 100f), TouchPhase.Began);
        Assert.False(MyUtility.isTouched());
        Assert.False(MyUtility.isTouchedDown());
        Assert.False(MyUtility.isClicked_2D(other));
        Assert.Null(MyUtility.isClicked_2D());
        // Finger 1 has only just landed, yet with two fingers down both kinds read zero. Only
        // touchPosition still follows finger 0 to x = 1200.
        Assert.Equal(Vector3.Zero, MyUtility.getPositionVector3(1));
        Assert.Equal(Vector3.Zero, MyUtility.getPositionVector3(0));
        Assert.Equal(first, MyUtility.getPositionVector2());
        Assert.Equal(Vector2.Zero, MyUtility.getDeltaPositionVector2());
        Assert.Equal(new Vector3(1200f, 360f, 0f), MyUtility.touchPosition());
    }

    /// <summary>
    /// Asking for a touch that does not exist gives Canceled, and the answer is also stored in
    /// lastTouchPhase.
    /// </summary>
    [Fact]
    public void A_missing_touch_reads_as_cancelled()
    {
        Assert.Equal(TouchPhase.Canceled, MyUtility.getTouched_Phase2D(3));
        Assert.Equal(TouchPhase.Canceled, MyUtility.lastTouchPhase);
    }

    [Fact]
    public void Overlapping_colliders_click_only_the_one_the_physics_reports()
    {
        // Reports the other collider everywhere, even at x = 100, where the usual fake would give
        // target. Passing ~0 allows all layers.
        MyUtility.overlapPoint2D = (_, _) => other;
        Finger(0, new Vector2(100f, 300f), TouchPhase.Began);
        Assert.False(MyUtility.isClicked_2D(target));
        Assert.True(MyUtility.isClicked_2D(other, ~0));
    }
}
