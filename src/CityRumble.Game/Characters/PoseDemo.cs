using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;

namespace CityRumble.Game.Characters;

/// <summary>Keeps a character in one animation for show (the menu's line-up).</summary>
public class PoseDemo : Behaviour
{
    public string flag = string.Empty;
    public float forward;

    /// <summary>For a move that plays once per raise of its flag: seconds between raises (0: held for good).</summary>
    public float again;

    private float raised;

    private Animator? animator;

    public override void Start() => animator = GetComponent<Animator>();

    public override void Update()
    {
        if (animator == null)
        {
            return;
        }

        animator.SetFloat("Forward", forward);
        animator.SetFloat(Content.CharacterAnimations.GroundSpeed, forward * Content.CharacterAnimations.RunPace);
        if (flag.Length > 0)
        {
            raised += Engine.Timing.Time.deltaTime;
            bool drop = again > 0f && raised >= again;
            animator.SetBool(flag, !drop);
            if (drop)
            {
                raised = 0f;
            }
        }
    }
}
