/*
 * Tests holdPose, which lets an animator pose its bones once and then stop, as well as the ways it
 * is woken. The constructor builds a figure with one looping state, and the tests start it a
 * quarter of the way in. holdPose is the request and poseIsHeld tells that the pose has been put
 * on and kept, so a frame must run between setting the one and reading the other.
 */
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Tests.Animation;

/// <summary>An animator told to keep its pose: a seated figure whose loop turns its spine back and forth.</summary>
public class AnimatorHoldPoseTests : EngineTestBase
{
    private readonly Transform spine;
    private readonly Animator animator;

    public AnimatorHoldPoseTests()
    {
        var guy = new GameObject("Guy");
        spine = new GameObject("Spine", guy.transform).transform;
        // Keys of 0 degrees at the start and 40 at half a second put the spine near 20 degrees at
        // time 0.25, the middle of the range checked below.
        var sit = new AnimationClip("Sit", 1f, loop: true).Rotate("Spine", 0f, 0, 0, 0).Rotate("Spine", 0.5f, 40, 0, 0);
        var controller = new AnimatorController("Seated").AddParameter("Hurt", AnimatorControllerParameterType.Bool);
        controller.AddState("Sit", sit);
        animator = guy.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
    }

    private float SpineX => QuaternionEx.ToEulerAngles(spine.localRotation).X;

    [Fact]
    public void A_held_pose_is_put_on_once_and_then_the_animator_stands_still()
    {
        animator.Play("Sit", 0, 0.25f);
        animator.holdPose = true;
        RunFrames(1);
        float posed = SpineX;
        float at = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        Assert.InRange(posed, 15f, 25f);
        Assert.True(animator.poseIsHeld);

        // Unheld, these 0.4 s would carry the state from about 0.25 to 0.65 and move the spine.
        RunSeconds(0.4f);
        Assert.Equal(posed, SpineX, 2);
        Assert.Equal(at, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    public static TheoryData<string> Tellings => new() { "a parameter", "a state to play", "an overlay" };

    [Theory]
    [MemberData(nameof(Tellings))]
    public void Telling_a_held_animator_anything_lets_it_play_on(string what)
    {
        animator.Play("Sit", 0, 0.25f);
        animator.holdPose = true;
        RunSeconds(0.2f);
        Assert.True(animator.poseIsHeld);
        switch (what)
        {
            case "a parameter":
                animator.SetBool("Hurt", true);
                break;
            case "a state to play":
                animator.Play("Sit", 0, 0.25f);
                break;
            default:
                animator.SetBoneOverlay("Spine", QuaternionEx.Euler(0f, 0f, 5f), Vector3.Zero);
                break;
        }

        // The request is dropped by the call itself, before another frame runs; poseIsHeld is
        // checked after frames have passed.
        Assert.False(animator.holdPose);
        RunSeconds(0.2f);
        Assert.False(animator.poseIsHeld);
        // 0.25 plus the last 0.2 s gives about 0.45. Had the clock run during the hold, the
        // parameter and overlay cases would be near 0.65.
        Assert.InRange(animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.4f, 0.5f);
    }
}
