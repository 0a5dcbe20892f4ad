/*
 * Guards the lookup of transition parameters when several animators share one controller and its
 * transitions. The constructor builds a state machine in which goA and goB lead from Idle to A and
 * B and back, and Make binds a new animator to it. The tests then give the animators different
 * values, change the parameter order between two bindings, or edit a condition already in use.
 * Transitions take no time here, so a few frames are enough to see which state was chosen.
 */
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Tests.Animation;

/// <summary>
/// Transitions find their parameters by slot, worked out once and kept on the shared transition: animators
/// bound to different versions of a controller, and conditions edited after the fact, must not read a wrong slot.
/// </summary>
public class AnimatorParameterSlotTests : EngineTestBase
{
    private readonly AnimatorController controller;
    /// <summary>
    /// Kept so that a test can edit the conditions of the Idle to A transition after animators have
    /// used it.
    /// </summary>
    private readonly AnimatorStateTransition toA;

    public AnimatorParameterSlotTests()
    {
        var clip = new AnimationClip("Still", 1f, loop: true).Rotate("Bone", 0f, 0, 0, 0);
        controller = new AnimatorController("Slots")
            .AddParameter("goA", AnimatorControllerParameterType.Bool)
            .AddParameter("goB", AnimatorControllerParameterType.Bool)
            .AddParameter("speed", AnimatorControllerParameterType.Float);
        AnimatorState idle = controller.AddState("Idle", clip);
        AnimatorState a = controller.AddState("A", clip);
        AnimatorState b = controller.AddState("B", clip);
        AnimatorState ghost = controller.AddState("Ghost", clip);
        toA = controller.AddTransition(idle, a).If("goA").Over(0f);
        controller.AddTransition(idle, b).If("goB").Over(0f);
        controller.AddTransition(a, idle).IfNot("goA").Over(0f);
        controller.AddTransition(b, idle).IfNot("goB").Over(0f);
        // No parameter called "missing" is declared, so this way in must stay shut. It applies
        // from any state, so a wrong slot read here could pull an animator into Ghost at any time.
        controller.AddAnyStateTransition(ghost).If("missing").Over(0f);
    }

    [Fact]
    public void Animators_sharing_a_controller_keep_their_own_values()
    {
        Animator first = Make("First");
        Animator second = Make("Second");
        RunFrames(2);

        // Each animator gets a different bool, so a value leaking through the shared controller
        // would show in the state or in TrueBools.
        first.SetBool("goA", true);
        second.SetBool("goB", true);
        RunFrames(2);

        Assert.True(first.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.True(second.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(["goA"], first.TrueBools());
        Assert.Equal(["goB"], second.TrueBools());
    }

    [Fact]
    public void Animators_bound_before_and_after_the_parameters_were_reordered_each_read_their_own_slots()
    {
        Animator before = Make("Before");
        RunFrames(1);

        // Re-adding a parameter moves it to the end of the list: the same name now has another slot.
        controller.AddParameter("goA", AnimatorControllerParameterType.Bool);
        // The first animator was bound to the order goA, goB, speed, and this one to goB, speed,
        // goA. Slot 0 therefore means goA for the one and goB for the other.
        Animator after = Make("After");
        RunFrames(1);

        // Both play every frame through the same transitions, one layout after the other.
        for (int round = 0; round < 3; round++)
        {
            // The two animators always get opposite values, and the values swap each round. An
            // animator reading through the other's layout would end up in the wrong state or stay
            // in Idle.
            bool a = round % 2 == 0;
            before.SetBool("goA", a);
            before.SetBool("goB", !a);
            after.SetBool("goA", !a);
            after.SetBool("goB", a);
            RunFrames(3);
            Assert.True(before.GetCurrentAnimatorStateInfo(0).IsName(a ? "A" : "B"), $"round {round}: before");
            Assert.True(after.GetCurrentAnimatorStateInfo(0).IsName(a ? "B" : "A"), $"round {round}: after");

            // With both bools off, the IfNot transitions lead back to Idle, from where the next
            // round must start.
            before.SetBool("goA", false);
            before.SetBool("goB", false);
            after.SetBool("goA", false);
            after.SetBool("goB", false);
            RunFrames(2);
            Assert.True(before.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
            Assert.True(after.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        }
    }

    [Fact]
    public void A_condition_changed_after_it_was_first_checked_is_read_from_its_new_parameter()
    {
        Animator animator = Make("Edited");
        // Lets the old condition be checked first, so that a slot may already be remembered when
        // the condition is replaced.
        RunFrames(2);

        toA.conditions[0] = new AnimatorCondition("speed", AnimatorConditionMode.Greater, 0.5f);
        // Would have fired the old condition; staying in Idle shows that goA is no longer what the
        // transition reads.
        animator.SetBool("goA", true);
        RunFrames(2);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        animator.SetBool("goA", false);
        animator.SetFloat("speed", 0.8f);
        // One frame only: goA is off, so the way back from A to Idle is open and another frame
        // would take it.
        RunFrames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));

        // A second condition on a name the controller lacks reads as zero.
        toA.conditions.Add(new AnimatorCondition("missing", AnimatorConditionMode.IfNot));
        // Back in Idle with speed still 0.8, the transition needs both conditions. IfNot on a
        // missing name holds, as it reads as zero, while the If on the same name that guards Ghost
        // does not.
        animator.Play("Idle");
        RunFrames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsName("Ghost"));
    }

    /// <summary>
    /// The child must be called "Bone", the name the clip keys, and is made before the controller
    /// is assigned.
    /// </summary>
    private Animator Make(string name)
    {
        var go = new GameObject(name);
        _ = new GameObject("Bone", go.transform);
        Animator animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        return animator;
    }
}
