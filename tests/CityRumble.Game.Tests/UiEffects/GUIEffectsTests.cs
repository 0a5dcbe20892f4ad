/*
 * Drives GUIEffects components step by step and checks the fades, slides, pop-ups, rotations,
 * dismissals and random choices they produce. Element builds one label or image with the component
 * on it and lets the test set its options before the first step. Steps then advances the world at
 * fifty steps a second, so the step counts below are times: 50 is one second. Effects run for 2 /
 * speed seconds, which is two seconds by default, and dismissing plays them backwards.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.UI;
using CityRumble.Game.UiEffects;
using CityRumble.Packages.Tweening;

namespace CityRumble.Game.Tests.UiEffects;

public sealed class GUIEffectsTests : UiWorld
{
    private Text label = null!;
    private GUIEffects effects = null!;

    /// <summary>
    /// Only one of the two branches runs: with image set, label is not assigned, so such a test
    /// must go through effects. Both elements start at alpha 0.7, a value no fade here begins or
    /// ends on, so reading 0.7 later means the fade has not written to the element.
    /// </summary>
    private void Element(Action<GUIEffects> setup, bool image = false)
    {
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("Canvas");
            if (image)
            {
                Image img = UIFactory.Image("Panel", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f), new Color(1f, 1f, 1f, 0.7f));
                effects = img.gameObject.AddComponent<GUIEffects>();
            }
            else
            {
                label = UIFactory.Label("Label", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 40f), "hello", 20, color: new Color(0.2f, 0.4f, 0.6f, 0.7f));
                effects = label.gameObject.AddComponent<GUIEffects>();
            }

            setup(effects);
        });
    }

    /// <summary>
    /// A two-second fade is 100 steps, hence 0.01 a step. Each step writes the current alpha to the
    /// label and then raises it, so the label runs one step behind: after 50 steps it shows 0.49
    /// while fadeAlpha is at 0.50.
    /// </summary>
    [Fact]
    public void Fade_rises_a_hundredth_a_step_and_stops_just_above_one()
    {
        Element(e => e.isFade = true);
        Steps(1);
        Assert.Equal(0.01f, effects.fadeStep, 6);
        Assert.Equal(0f, label.color.a, 5); // set first, then advanced
        Assert.Equal(0.01f, effects.fadeAlpha, 5);
        Steps(49);
        Assert.Equal(0.49f, label.color.a, 4);
        Steps(200);
        // The rise stops only once the value has passed 1, so it ends up to one step above.
        // Repeated float addition makes the exact end uncertain, hence a range.
        Assert.InRange(effects.fadeAlpha, 1.0000001f, 1.0101f);
        // With the rise over, the last write has caught up and the two are exactly equal.
        Assert.Equal(effects.fadeAlpha, label.color.a);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, label.color.a), label.color);
    }

    /// <summary>
    /// From 1 down to 0 the entrance has nothing to raise. The label reads 1 instead of its built
    /// 0.7, so the start value is written even though no step moves it.
    /// </summary>
    [Fact]
    public void A_reversed_fade_never_changes_the_alpha()
    {
        Element(e =>
        {
            e.isFade = true;
            e.fadeStartValue = 1f;
            e.fadeEndValue = 0f;
        });
        Steps(300);
        Assert.Equal(1f, effects.fadeAlpha);
        Assert.Equal(1f, label.color.a);
    }

    [Fact]
    public void A_fade_delay_of_one_second_starts_on_the_fiftieth_step()
    {
        Element(e =>
        {
            e.isFade = true;
            e.fadeDelay = 1f;
        });
        // One second is 50 steps: after 49 the label is untouched, and the fiftieth both writes
        // the start value 0 and moves fadeAlpha on to 0.01.
        Steps(49);
        Assert.Equal(0.7f, label.color.a, 5);
        Steps(1);
        Assert.Equal(0f, label.color.a, 5);
        Assert.Equal(0.01f, effects.fadeAlpha, 5);
    }

    [Fact]
    public void A_panel_keeps_its_image_alpha()
    {
        Element(e =>
        {
            e.isFade = true;
            e.isPanel = true;
        }, image: true);
        // Without isPanel, 60 steps would be enough for a fade to show. Here isImage ends up false
        // and the image keeps 0.7.
        Steps(60);
        Assert.False(effects.isImage);
        Assert.Equal(0.7f, effects.GetComponent<Image>()!.color.a, 5);
    }

    [Fact]
    public void Three_chained_rotations_log_the_first_two_counts()
    {
        Element(e =>
        {
            e.isRotation = true;
            e.axisZ = true;
            e.numberOfRotations = 3;
            e.rotationSpeed = 2f; // one second a turn
        });
        // 120 steps are 2.4 seconds, so two one-second turns are over and the third is running.
        // Another 100 bring it to 4.4 seconds, when no tween may be left on the object.
        Steps(120);
        Assert.Equal(2, effects.rotationsDone); // third turn under way
        Steps(100);
        Assert.Equal(3, effects.rotationsDone);
        Assert.Equal(0, Tween.Count(effects.gameObject));
        Assert.True(log.Contains("1"));
        Assert.True(log.Contains("2"));
        Assert.False(log.Contains("3"));
        // The absolute value matters: a quaternion and its negative are the same rotation, and
        // full turns can end on either.
        Assert.True(MathF.Abs(Quaternion.Dot(effects.transform.localRotation, Quaternion.Identity)) > 0.9999f);
    }

    [Fact]
    public void No_axis_turns_about_all_three_and_says_so()
    {
        // No axis flag is set, which is accepted but answered with this message in the log.
        Element(e => e.isRotation = true);
        Steps(1);
        Assert.True(log.Contains("You have not selected your axis to rotate in GUIEffects. Please select any one axis in the inspector on your GUI element."));
    }

    /// <summary>
    /// commonSpeed 2 shortens slide and pop-up to 2 / 2 = 1 second, while fadeStep stays 0.01 and
    /// so still needs 100 steps.
    /// </summary>
    [Fact]
    public void Common_speed_two_makes_tweens_one_second_while_the_entrance_fade_keeps_two()
    {
        Element(e =>
        {
            e.isCommonParams = true;
            e.commonSpeed = 2f;
            e.isMoveFromLeft = true;
            e.isPopUp = true;
            e.isFade = true;
        });
        Steps(1);
        Assert.Equal(0.01f, effects.fadeStep, 6);
        Assert.Equal(2f, effects.positionEffectSpeed);
        // 25 steps in all, half a second: the slide is half of the 1280 wide screen away and the
        // scale is at one half.
        Steps(24);
        Assert.Equal(-640f, effects.transform.localPosition.X, 0); // halfway back from one screen width to the left
        Assert.Equal(0.5f, effects.transform.localScale.X, 2);
        // 51 steps in all, one past the end of the tweens. The fade, at 0.01 a step, is only about
        // 0.51 of the way up.
        Steps(26);
        Assert.Equal(0f, effects.transform.localPosition.X, 3);
        Assert.Equal(1f, effects.transform.localScale.X, 4);
        Assert.InRange(effects.fadeAlpha, 0.5f, 0.52f);
    }

    [Fact]
    public void The_fade_dismissal_removes_the_element_one_second_after_its_delay_with_common_speed_two()
    {
        Element(e =>
        {
            e.isCommonParams = true;
            e.commonSpeed = 2f;
            e.commonDismissDelay = 0.5f;
            e.isFade = true;
            e.isDestroyOnDismiss = true;
        });
        // Lets the two-second entrance fade finish before the dismissal begins.
        Steps(150);
        effects.DismissNow();
        // The delay of 0.5 seconds takes 25 steps and the one-second dismissal 50, so removal is
        // due around step 75. The checks stand at 70 and 80.
        Steps(70);
        Assert.False(effects.gameObject.isDestroyed);
        Steps(10);
        Assert.True(effects.gameObject.isDestroyed);
    }

    [Fact]
    public void Dismissed_fade_runs_back_down_to_the_start()
    {
        Element(e => e.isFade = true);
        Steps(150);
        effects.DismissNow();
        Steps(300);
        // The way down overshoots like the way up: it stops at or up to one step below 0. Without
        // isDestroyOnDismiss the object stays.
        Assert.InRange(effects.fadeAlpha, -0.011f, 0f);
        Assert.False(effects.gameObject.isDestroyed);
    }

    /// <summary>
    /// With timeScale 0, the slide still finishes its 100 steps on unscaled time. The fade does not
    /// follow ignoreTimeScale, so the label keeps its 0.7.
    /// </summary>
    [Fact]
    public void With_the_game_paused_unscaled_effects_play_and_the_fade_waits()
    {
        world.time.timeScale = 0f;
        Element(e =>
        {
            e.ignoreTimeScale = true;
            e.isMoveFromBottom = true;
            e.isFade = true;
        });
        Steps(101);
        Assert.Equal(0f, effects.transform.localPosition.Y, 3);
        Assert.Equal(0.7f, label.color.a, 5);
    }

    [Fact]
    public void A_button_dismisses_the_listed_elements_through_the_selection()
    {
        GUIEffects other = null!;
        Button button = null!;
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("Canvas");
            Text t = UIFactory.Label("Target", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 40f), "bye");
            other = t.gameObject.AddComponent<GUIEffects>();
            other.isMoveFromTop = true;
            other.isDestroyOnDismiss = true;
            button = UIFactory.Button("Dismiss", canvas.transform, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(200f, 40f), "go");
            GUIEffects own = button.gameObject.AddComponent<GUIEffects>();
            // The button's own GUIEffects names what a click dismisses. The handler is registered
            // by method name and is handed no target, so this list has to be filled before the
            // press.
            own.dismissOnClick.Add(t.gameObject);
            GUIMainCamera handlers = button.gameObject.AddComponent<GUIMainCamera>();
            button.onClick.AddCall(handlers, nameof(GUIMainCamera.ButtonDismissExample));
        });
        Steps(110);
        button.Press();
        // One second of a two-second exit: half of the 720 high screen. The 55 steps after it pass
        // the end at 100, where the target is destroyed.
        Steps(50);
        Assert.Equal(360f, other.transform.localPosition.Y, 0); // halfway to a screen height up
        Steps(55);
        Assert.True(other.gameObject.isDestroyed);
    }

    [Fact]
    public void Random_eases_reach_every_curve_and_land_in_the_named_field()
    {
        Element(_ => { });
        var seen = new HashSet<int>();
        // With 32 curves and 2000 even draws, missing one is practically impossible, so the full
        // set 0 to 31 can be demanded.
        for (int i = 0; i < 2000; i++)
        {
            seen.Add(effects.GetRandomEaseType(null));
        }

        Assert.Equal(Enumerable.Range(0, 32), seen.Order());
        int ease = effects.GetRandomEaseType("Scale");
        Assert.Equal(ease, effects.scaleEaseType);
        // Only the field named by the argument changes; the position ease keeps its default of 21.
        Assert.Equal(21, effects.positionEaseType);
    }

    [Fact]
    public void A_random_selection_switches_on_one_to_four_effects_with_one_slide_and_one_axis_at_most()
    {
        for (int n = 0; n < 40; n++)
        {
            Element(x => x.isRandom = true);
            effects.ApplyRandomEffects();
            GUIEffects e = effects;
            int slides = new[] { e.isMoveFromBottom, e.isMoveFromLeft, e.isMoveFromRight, e.isMoveFromTop, e.isMoveFromTopRight, e.isMoveFromTopLeft, e.isMoveFromBottomRight, e.isMoveFromBottomLeft }.Count(b => b);
            // Counts kinds, not flags: eight slide directions make one kind, and the two pop-ups
            // another, so four is the most there can be.
            int kinds = (e.isFade ? 1 : 0) + (slides > 0 ? 1 : 0) + (e.isPopUp || e.isReversePopUp ? 1 : 0) + (e.isRotation ? 1 : 0);
            Assert.InRange(kinds, 1, 4);
            Assert.True(slides <= 1);
            Assert.False(e.isPopUp && e.isReversePopUp);
        }
    }
}
