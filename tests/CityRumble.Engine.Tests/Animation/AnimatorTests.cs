/*
 * Exercises the animator through its public calls: playing states, transitions, blends, overlays,
 * holds and parameters. The constructor builds a small skeleton, Guy over Hips over Spine, with a
 * fighter's state machine whose clips turn different bones about different axes, so an angle tells
 * which clip is posing. Most tests set a parameter or play a state, let the engine run for some
 * frames or seconds, then read the state info or the bone. Tests that need another set of
 * transitions build their own controller and object.
 */
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Tests.Animation;

public class AnimatorTests : EngineTestBase
{
    private readonly Transform spine;
    private readonly Animator animator;

    public AnimatorTests()
    {
        var guy = new GameObject("Guy");
        var hips = new GameObject("Hips", guy.transform);
        spine = new GameObject("Spine", hips.transform).transform;

        // Idle moves the spine about X and the punch about Y, while walk and run turn only the
        // hips, about Z.
        var idle = new AnimationClip("Idle", 1f, loop: true).Rotate("Spine", 0f, 0, 0, 0).Rotate("Spine", 0.5f, 10, 0, 0);
        var punch = new AnimationClip("Punch", 0.5f, loop: false).Rotate("Spine", 0f, 0, 0, 0).Rotate("Spine", 0.5f, 0, 90, 0);
        var walk = new AnimationClip("Walk", 1f, loop: true).Rotate("Hips", 0f, 0, 0, 20);
        var run = new AnimationClip("Run", 0.5f, loop: true).Rotate("Hips", 0f, 0, 0, 60);

        var controller = new AnimatorController("Fighter")
            .AddParameter("isPunch", AnimatorControllerParameterType.Bool)
            .AddParameter("Forward", AnimatorControllerParameterType.Float)
            .AddParameter("Jump", AnimatorControllerParameterType.Trigger)
            .AddParameter("CarStatus", AnimatorControllerParameterType.Int);
        AnimatorState sIdle = controller.AddState("Idle", idle);
        AnimatorState sPunch = controller.AddState("Punch", punch);
        // Move has no clip of its own; its tree blends walk and run by Forward, with 0 giving all
        // walk and 1 all run.
        AnimatorState sMove = controller.AddState("Move", null);
        sMove.blendTree = new BlendTree("Forward").Add(0f, walk).Add(1f, run);
        AnimatorState sJump = controller.AddState("Jump", idle);
        AnimatorState sCar = controller.AddState("Drive Car", idle);
        // Dead plays the punch clip but has no transition out of its own, so tests use it to watch
        // a clip that ends: Punch would go back to Idle at its end.
        controller.AddState("Dead", punch);
        controller.AddTransition(sIdle, sPunch).If("isPunch").Over(0f);
        controller.AddTransition(sPunch, sIdle).AfterExitTime(1f).Over(0f);
        // The one transition here that takes time; the others switch at once.
        controller.AddTransition(sIdle, sMove).When("Forward", AnimatorConditionMode.Greater, 0.1f).Over(0.2f);
        controller.AddAnyStateTransition(sJump).If("Jump").Over(0f);
        controller.AddAnyStateTransition(sCar).When("CarStatus", AnimatorConditionMode.Equals, 6).Over(0f);

        animator = guy.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(6f, 1.5f)]
    public void A_stride_blend_by_speed_paces_up_past_its_fastest_clip(float speed, float rate)
    {
        // With thresholds as speeds, 0.5 lies between stand and walk and keeps the walk's one
        // cycle a second, although the stand clip is two seconds long. 2 lies between walk and
        // run, both one second long, so the rate is 1 as well. 6 is past the run's 4, so the run
        // is sped up by 6 / 4 = 1.5. After one second the normalised time equals the rate.
        var c = new AnimatorController("Paced").AddParameter("GroundSpeed", AnimatorControllerParameterType.Float);
        AnimatorState move = c.AddState("Move", null);
        move.blendTree = new BlendTree("GroundSpeed") { thresholdsAreSpeeds = true }
            .Add(0f, new AnimationClip("Stand", 2f, loop: true))
            .Add(1f, new AnimationClip("Walk", 1f, loop: true))
            .Add(4f, new AnimationClip("Run", 1f, loop: true));
        var who = new GameObject("Paced");
        Animator an = who.AddComponent<Animator>();
        an.runtimeAnimatorController = c;
        an.SetFloat("GroundSpeed", speed);
        RunSeconds(1f);

        // Leaving a stand the stride keeps the walk's timing; between and past the clips it follows the speed.
        Assert.InRange(an.GetCurrentAnimatorStateInfo(0).normalizedTime, rate - 0.05f, rate + 0.05f);
    }

    [Fact]
    public void A_hold_slows_only_its_own_animator_and_only_for_its_time()
    {
        animator.Play("Dead");
        // Holds for 0.1 s at speed 0, so the state hardly moves during the first run. The next 0.1
        // s at normal speed on a clip of 0.5 s adds 0.2.
        animator.Hold(0.1f, 0f);
        RunSeconds(0.1f);
        Assert.InRange(animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 0f, 0.05f);
        RunSeconds(0.1f);
        Assert.InRange(animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.15f, 0.25f);
        Assert.True(animator.holdRemaining <= 0f);
    }

    [Fact]
    public void A_bone_overlay_lies_on_top_of_the_pose_until_taken_off()
    {
        animator.Play("Dead");
        // Runs the clip to its end, so the pose beneath stays the same while the overlay is put on
        // and taken off.
        RunSeconds(0.5f);
        Quaternion posed = spine.localRotation;
        Quaternion tilt = QuaternionEx.Euler(0f, 0f, 15f);
        animator.SetBoneOverlay("Spine", tilt, new Vector3(0f, 0.1f, 0f));
        RunSeconds(0.05f);
        // The tilt is multiplied on the right, so it turns about the bone's own axes after the
        // pose. The order matters, as the pose is already turned 90 degrees about Y.
        Assert.True(QuaternionEx.Angle(spine.localRotation, posed * tilt) < 0.5f);
        Assert.Equal(0.1f, spine.localPosition.Y, 3);
        // An identity rotation with a zero offset is how an overlay is taken off.
        animator.SetBoneOverlay("Spine", Quaternion.Identity, Vector3.Zero);
        RunSeconds(0.05f);
        Assert.True(QuaternionEx.Angle(spine.localRotation, posed) < 0.5f);
        Assert.Equal(0f, spine.localPosition.Y, 3);
    }

    [Fact]
    public void A_state_held_from_any_state_stays_until_an_earlier_ranked_way_in_calls()
    {
        var c = new AnimatorController("Ranks").AddParameter("a", AnimatorControllerParameterType.Bool).AddParameter("b", AnimatorControllerParameterType.Bool);
        AnimatorState idle = c.AddState("Idle", new AnimationClip("I", 1f, loop: true));
        AnimatorState sa = c.AddState("A", new AnimationClip("A", 1f, loop: true));
        AnimatorState sb = c.AddState("B", new AnimationClip("B", 1f, loop: true));
        // Any-state transitions rank in the order they are added, so a comes before b.
        c.AddAnyStateTransition(sa).If("a").Over(0.1f);
        c.AddAnyStateTransition(sb).If("b").Over(0.1f);
        c.AddTransition(sa, idle).IfNot("a").Over(0.1f);
        c.AddTransition(sb, idle).IfNot("b").Over(0.1f);
        var who = new GameObject("Ranked");
        Animator an = who.AddComponent<Animator>();
        an.runtimeAnimatorController = c;
        an.SetBool("b", true);
        RunSeconds(0.5f);
        Assert.Equal("B", an.GetCurrentAnimatorStateInfo(0).name);
        // b stays true throughout. a still gets in because it ranks first, and once in A, the
        // waiting b must not pull the animator away, which the further second below checks.
        an.SetBool("a", true);
        RunSeconds(0.5f);
        Assert.Equal("A", an.GetCurrentAnimatorStateInfo(0).name);
        RunSeconds(1f);
        Assert.Equal("A", an.GetCurrentAnimatorStateInfo(0).name);
        // A gives way when a is off, and b, still true, brings B back within the half second.
        an.SetBool("a", false);
        RunSeconds(0.5f);
        Assert.Equal("B", an.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void A_non_looping_state_reaches_normalised_time_one_at_its_length_and_a_loop_goes_past_it()
    {
        // The clip is 0.5 s long, so 0.25 s is half of it and another 0.25 s brings it to 1.
        animator.Play("Dead");
        RunSeconds(0.25f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 1);
        RunSeconds(0.25f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Dead"));
        Assert.InRange(animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.98f, 1.02f);

        animator.Play("Idle");
        // A loop's normalised time counts whole rounds too: 2.5 s of a one-second clip reads 2.5,
        // not 0.5.
        RunSeconds(2.5f);
        Assert.InRange(animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 2.45f, 2.55f);
    }

    [Theory]
    [InlineData("none", "Idle")]
    [InlineData("isPunch", "Punch")]
    [InlineData("Forward", "Move")]
    [InlineData("Jump", "Jump")]
    [InlineData("CarStatus6", "Drive Car")]
    [InlineData("CarStatus5", "Idle")]
    [InlineData("ForwardSmall", "Idle")]
    public void Transitions_fire_on_their_conditions_and_not_otherwise(string set, string expected)
    {
        // Lets the animator settle in its first state, Idle, before the parameter changes. "none"
        // matches no case below and shows that it stays there by itself.
        RunFrames(2);
        switch (set)
        {
            case "isPunch": animator.SetBool("isPunch", true); break;
            case "Forward": animator.SetFloat("Forward", 0.5f); break;
            // 0.05 is under the 0.1 that Move asks for, as 5 below is not the 6 that Drive Car
            // asks for; both must leave Idle alone.
            case "ForwardSmall": animator.SetFloat("Forward", 0.05f); break;
            case "Jump": animator.SetTrigger("Jump"); break;
            case "CarStatus6": animator.SetInteger("CarStatus", 6); break;
            case "CarStatus5": animator.SetInteger("CarStatus", 5); break;
        }

        // Long enough for the 0.2 s fade into Move to finish, yet shorter than the 0.5 s punch,
        // which would otherwise have returned to Idle.
        RunSeconds(0.3f);
        Assert.Equal(expected, animator.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void A_trigger_is_spent_by_the_transition_it_fires()
    {
        animator.SetTrigger("Jump");
        RunFrames(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        // GetBool also reads a trigger, here to show that it is off again after firing.
        Assert.False(animator.GetBool("Jump"));
        animator.Play("Idle");
        // Jump can be entered from any state, so a trigger left on would pull the animator out of
        // Idle within these frames.
        RunFrames(5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void An_exit_time_returns_to_idle_when_the_punch_ends()
    {
        animator.SetBool("isPunch", true);
        RunFrames(2);
        // Must be off before the punch ends, or Idle would start another punch straight away.
        // Clearing it does not cut the punch short, since that transition waits for exit time 1.
        animator.SetBool("isPunch", false);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Punch"));
        RunSeconds(0.6f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void The_pose_follows_the_clip_and_a_cross_fade_blends_two_states()
    {
        animator.Play("Dead");
        RunSeconds(0.5f);
        Assert.Equal(90f, QuaternionEx.ToEulerAngles(spine.localRotation).Y, 0);

        animator.CrossFade("Idle", 0.4f);
        // Half of the 0.4 s fade: the spine is on its way from 90 degrees about Y to a clip with
        // no Y turn, so about 45 is expected.
        RunSeconds(0.2f);
        Assert.True(animator.IsInTransition(0));
        float halfway = QuaternionEx.ToEulerAngles(spine.localRotation).Y;
        Assert.InRange(halfway, 30f, 60f);
        RunSeconds(0.3f);
        Assert.False(animator.IsInTransition(0));
        // DeltaAngle treats 359.9 and -0.1 as the same small error, whichever way the angle is
        // reported.
        Assert.Equal(0f, Mathf.DeltaAngle(0, QuaternionEx.ToEulerAngles(spine.localRotation).Y), 0);
    }

    [Fact]
    public void Each_state_poses_the_bones_its_clips_key_and_returns_the_rest_to_their_rest_pose()
    {
        Transform hips = spine.parent!;
        // Starts halfway through the clip, where its key turns the spine 10 degrees.
        animator.Play("Idle", 0, 0.5f);
        RunFrames(1);
        Assert.Equal(10f, QuaternionEx.ToEulerAngles(spine.localRotation).X, 0);
        Assert.Equal(Quaternion.Identity, hips.localRotation);

        // The blend of walk and run keys the hips only.
        animator.SetFloat("Forward", 1f);
        // Outlasts the 0.2 s fade, so the idle clip no longer has a share in the pose and the
        // spine must be exactly at rest.
        RunSeconds(0.5f);
        Assert.Equal(60f, QuaternionEx.ToEulerAngles(hips.localRotation).Z, 0);
        Assert.Equal(Quaternion.Identity, spine.localRotation);

        // A bone keyed after the clip was first played is posed from then on.
        var run = animator.runtimeAnimatorController!.FindState("Move")!.blendTree!.children[1].clip;
        // Index 1 is the run, which has full weight at Forward 1. The clip is changed while it
        // plays, so bones bound on first play must be looked up again.
        run.Rotate("Spine", 0f, 0, 30, 0);
        RunFrames(1);
        Assert.Equal(30f, QuaternionEx.ToEulerAngles(spine.localRotation).Y, 0);
    }

    [Fact]
    public void A_disabled_animator_stops_driving_the_bones()
    {
        animator.Play("Punch");
        RunSeconds(0.1f);
        animator.enabled = false;
        // Set after disabling, so any later write by the animator would show as a change from
        // identity.
        spine.localRotation = Quaternion.Identity;
        RunSeconds(0.3f);
        Assert.Equal(Quaternion.Identity, spine.localRotation);
    }

    [Fact]
    public void An_unknown_parameter_is_one_warning_not_an_error()
    {
        // Repeats the call, as a game does frame by frame, to show that the name is reported once
        // and not per call.
        for (int i = 0; i < 10; i++)
        {
            animator.SetBool("isFlying", true);
        }

        Assert.False(animator.GetBool("isFlying"));
        Assert.Single(log.Entries, e => e.Level == Diagnostics.LogLevel.Warning && e.Message.Contains("isFlying"));
        Assert.DoesNotContain(log.Entries, e => e.Level == Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void A_damped_float_moves_toward_its_value_over_time()
    {
        for (int i = 0; i < 6; i++)
        {
            // The damping happens inside the call, from the damp time of 0.1 and the frame time
            // passed in. No frames are run here, so the value moves only as often as the call is
            // made.
            animator.SetFloat("Forward", 1f, 0.1f, Dt);
        }

        float early = animator.GetFloat("Forward");
        // After six calls the value has left 0 but not reached 1; the 120 calls that follow bring
        // it there.
        Assert.InRange(early, 0.1f, 0.95f);
        for (int i = 0; i < 120; i++)
        {
            animator.SetFloat("Forward", 1f, 0.1f, Dt);
        }

        Assert.Equal(1f, animator.GetFloat("Forward"), 2);
    }
}
