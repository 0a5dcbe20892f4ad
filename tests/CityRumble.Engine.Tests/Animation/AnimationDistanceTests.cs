/*
 * Checks that an animator poses its bones less often the farther it is from the main camera, while
 * its state time runs on at full rate. Figure builds a one-bone character whose spine is always
 * turning, and the test counts the frames in which that bone's rotation changed.
 */
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.Tests.Animation;

/// <summary>A swaying figure at a chosen distance from the main camera.</summary>
public class AnimationDistanceTests : EngineTestBase
{
    private static (Animator animator, Transform spine) Figure(Vector3 at)
    {
        var guy = new GameObject("Guy");
        guy.transform.position = at;
        Transform spine = new GameObject("Spine", guy.transform).transform;
        // The spine turns to 40 degrees at half a second and back. The test ends near 0.41 s,
        // before the turn, so every posed frame gives a new rotation.
        var sway = new AnimationClip("Sway", 1f, loop: true).Rotate("Spine", 0f, 0, 0, 0).Rotate("Spine", 0.5f, 40, 0, 0).Rotate("Spine", 1f, 0, 0, 0);
        var controller = new AnimatorController("Sway");
        controller.AddState("Sway", sway);
        Animator animator = guy.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return (animator, spine);
    }

    [Theory]
    [InlineData(true, 10f, 40)]
    [InlineData(true, 45f, 20)]
    [InlineData(true, 200f, 10)]
    [InlineData(false, 200f, 40)]
    public void Bones_far_from_the_main_camera_are_posed_less_often_while_the_state_keeps_time(bool camera, float distance, int posedFrames)
    {
        if (camera)
        {
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        }

        (Animator animator, Transform spine) = Figure(new Vector3(0f, 0f, distance));
        // The first frame puts on a starting pose, so the count begins from a posed bone.
        RunFrames(1, 0.01f);
        int changes = 0;
        Quaternion last = spine.localRotation;
        for (int i = 0; i < 40; i++)
        {
            RunFrames(1, 0.01f);
            changes += spine.localRotation != last ? 1 : 0;
            last = spine.localRotation;
        }

        // Of 40 frames, 20 means every second one is posed and 10 every fourth. Without a main
        // camera, even 200 away poses them all.
        Assert.Equal(posedFrames, changes);
        // 41 frames of 0.01 s on a one-second clip make 0.41, whatever the distance.
        Assert.InRange(animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.4f, 0.42f);
    }
}
