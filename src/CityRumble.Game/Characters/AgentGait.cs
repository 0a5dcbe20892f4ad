using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Timing;

namespace CityRumble.Game.Characters;

/// <summary>
/// Keeps a navigation-driven character's legs in step with its ground speed: the walk-run blend follows
/// the agent's velocity every frame, also while nothing calls the character mover (a chase, a brawl).
/// </summary>
public class AgentGait : Behaviour
{
    /// <summary>Ground speed (m/s) that plays the full run; half of it plays the walk.</summary>
    public float runSpeed = 2f;

    private NavMeshAgent? agent;
    private Animator? animator;

    public override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        animator = GetComponent<Animator>();
    }

    public override void LateUpdate()
    {
        if (agent == null || animator == null || !animator.isActiveAndEnabled)
        {
            return;
        }

        float speed = agent.isActiveAndEnabled ? agent.velocity.Length() : 0f;
        float forward = runSpeed > 0f ? Math.Clamp(speed / runSpeed, 0f, 1f) : 0f;
        animator.SetFloat("Forward", forward, 0.1f, Time.deltaTime);
        animator.SetFloat(Content.CharacterAnimations.GroundSpeed, speed, 0.05f, Time.deltaTime);
    }
}
