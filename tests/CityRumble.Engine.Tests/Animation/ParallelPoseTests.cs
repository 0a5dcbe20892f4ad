/*
 * Plays one scripted crowd twice, with ParallelWork off and then on, and compares the two logs of
 * bone rotations as text. Run builds a driver, 100 two-bone rigs sharing the controller from
 * Controller, and a Follower on every seventh rig; for 120 frames it flips punch flags, steps the
 * world and records each rig. Seed, frame time and flips must be identical in both runs, so that
 * threading is the one difference. ParallelWork.enabled and World.Current are static, so Run puts
 * both back.
 */
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.Tests.Animation;

/// <summary>
/// A crowd's rigs posed on several threads come out bone for bone as on one: states that blend, fade
/// and change at different frames, and a behaviour that reads one rig's
/// bone in its own update and turns another rig's parameter by it.
/// </summary>
public sealed class ParallelPoseTests : EngineTestBase
{
    /// <summary>Sets its own animator's speed parameter from the tilt of another rig's spine.</summary>
    private sealed class Follower : Behaviour
    {
        public Animator own = null!;
        public Transform watched = null!;

        /// <summary>
        /// For a turn about x alone, X is the sine of half the angle: the idle clip's peak of 30
        /// degrees gives 0.259, so Forward reaches about 1.04, past the run end of the blend tree.
        /// </summary>
        public override void Update() => own.SetFloat("Forward", MathF.Abs(watched.localRotation.X) * 4f);
    }

    [Fact]
    public void A_crowd_posed_on_several_threads_matches_the_crowd_posed_on_one_bone_for_bone()
    {
        List<string> serial = Run(parallel: false);
        List<string> parallel = Run(parallel: true);

        Assert.True(serial.Distinct().Count() > 100);
        Assert.Equal(serial, parallel);
    }

    private List<string> Run(bool parallel)
    {
        bool was = ParallelWork.enabled;
        ParallelWork.enabled = parallel;
        try
        {
            using var run = new CityRumble.Testing.GameDriver(seed: 3, frameTime: Dt);
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();

            // Every rig posed every frame: which far rig takes which frame goes by object ids, and the
            // second world's ids follow the first's.
            run.world.animation.fullRateDistance = float.PositiveInfinity;
            AnimatorController controller = Controller();
            var spines = new List<Transform>();
            var animators = new List<Animator>();
            for (int i = 0; i < 100; i++)
            {
                var guy = new GameObject($"Guy{i}");
                guy.transform.position = new Vector3(i % 10 * 3f, 0f, i / 10 * 12f);
                var hips = new GameObject("Hips", guy.transform);
                spines.Add(new GameObject("Spine", hips.transform).transform);
                Animator a = guy.AddComponent<Animator>();
                a.runtimeAnimatorController = controller;
                animators.Add(a);
            }

            // Fifteen rigs, 0 to 98, get a Follower. Rig 0 watches spine 13 and rig 98 wraps round
            // to spine 11; no watched rig has a Follower itself.
            for (int i = 0; i < 100; i += 7)
            {
                Follower f = animators[i].gameObject.AddComponent<Follower>();
                f.own = animators[i];
                f.watched = spines[(i + 13) % 100];
            }

            var seen = new List<string>();
            for (int frame = 0; frame < 120; frame++)
            {
                for (int i = 0; i < animators.Count; i++)
                {
                    // Staggers the flips: rig 0 flips at frames 0, 37, 74 and 111, rig 5 at 32, 69
                    // and 106, so neighbours fade at different times.
                    if ((frame + i) % 37 == 0)
                    {
                        animators[i].SetBool("isPunch", !animators[i].GetBool("isPunch"));
                    }
                }

                run.Frame(Dt);
                for (int i = 0; i < spines.Count; i++)
                {
                    Quaternion s = spines[i].localRotation;
                    Quaternion h = spines[i].parent!.localRotation;
                    // R keeps every float exact and the invariant culture fixes the separator, so
                    // the comparison has no tolerance. Frame and rig number come first, so a
                    // mismatch names its place.
                    seen.Add(FormattableString.Invariant($"{frame} {i} {s.X:R} {s.Y:R} {s.Z:R} {s.W:R} {h.X:R} {h.Z:R}"));
                }
            }

            return seen;
        }
        finally
        {
            ParallelWork.enabled = was;
            // The using has disposed the driver by now, so the test's own world is put back last.
            World.Current = world;
        }
    }

    private static AnimatorController Controller()
    {
        var idle = new AnimationClip("Idle", 1f, loop: true).Rotate("Spine", 0f, 0, 0, 0).Rotate("Spine", 0.5f, 30, 0, 0).Rotate("Spine", 1f, 0, 0, 0);
        var punch = new AnimationClip("Punch", 0.5f, loop: false).Rotate("Spine", 0f, 0, 0, 0).Rotate("Spine", 0.5f, 0, 90, 0);
        var walk = new AnimationClip("Walk", 1f, loop: true).Rotate("Hips", 0f, 0, 0, 20).Rotate("Hips", 0.5f, 0, 0, -20);
        var run = new AnimationClip("Run", 0.5f, loop: true).Rotate("Hips", 0f, 0, 0, 60).Rotate("Hips", 0.25f, 0, 0, -60);
        var controller = new AnimatorController("Crowd")
            .AddParameter("isPunch", AnimatorControllerParameterType.Bool)
            .AddParameter("Forward", AnimatorControllerParameterType.Float);
        AnimatorState sIdle = controller.AddState("Idle", idle);
        AnimatorState sPunch = controller.AddState("Punch", punch);
        AnimatorState sMove = controller.AddState("Move", null);
        sMove.blendTree = new BlendTree("Forward").Add(0f, walk).Add(1f, run);
        controller.AddTransition(sIdle, sPunch).If("isPunch").Over(0.2f);
        controller.AddTransition(sPunch, sIdle).AfterExitTime(1f).Over(0.1f);
        controller.AddTransition(sIdle, sMove).When("Forward", AnimatorConditionMode.Greater, 0.1f).Over(0.3f);
        // Leaving needs less than 0.05 but entering more than 0.1: a Forward of 0.07 keeps the rig
        // in whichever state it is, so it does not flicker around one threshold.
        controller.AddTransition(sMove, sIdle).When("Forward", AnimatorConditionMode.Less, 0.05f).Over(0.3f);
        return controller;
    }
}
