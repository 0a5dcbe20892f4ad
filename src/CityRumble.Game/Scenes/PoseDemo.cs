/*
 * Writes forward to the object's Animator each frame, and also sets the bool parameter named by
 * flag when flag isn't empty; both are read in Update, so callers can set them after AddComponent.
 */
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;

namespace CityRumble.Game.Scenes;

/// <summary>Keeps a character in one animation for show (the menu's line-up).</summary>
public class PoseDemo : Behaviour
{
    public string flag = string.Empty;
    public float forward;

    private Animator? animator;

    public override void Start() => animator = GetComponent<Animator>();

    public override void Update()
    {
        if (animator == null)
        {
            return;
        }

        animator.SetFloat("Forward", forward);
        if (flag.Length > 0)
        {
            animator.SetBool(flag, true);
        }
    }
}
