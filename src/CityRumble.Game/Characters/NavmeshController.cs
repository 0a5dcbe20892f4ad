using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Game.State;
using Random = CityRumble.Engine.Core.Random;

namespace CityRumble.Game.Characters;

/// <summary>
/// A light brawler: strolls to random points of the mesh near where it is and, once the player's fists
/// or feet strike it, turns on the player with its attack animation for good.
/// </summary>
public class NavmeshController : Behaviour
{
    /// <summary>How far a stroll goes (the first one goes no more than 10 m).</summary>
    public const float StrollRadius = 20f;

    [NonSerializedField]
    public NavMeshAgent? agent;

    [NonSerializedField]
    public Animator? h_animator;

    [NonSerializedField]
    public GameObject? player;

    public bool isAttack;

    private readonly BodyEntries organsInside = new();

    public override void Start()
    {
        h_animator = GetComponent<Animator>();
        agent = GetComponent<NavMeshAgent>();
        player = GameObject.FindWithTag("Player");
        if (agent != null && agent.desiredVelocity.Length() < 0.1f)
        {
            agent.SetDestination(RandomNavmeshLocation(10f));
        }
    }

    public override void Update()
    {
        // Arrived and idle: stroll on to another point nearby (an engaged brawler keeps to the player).
        if (isAttack || agent == null || !agent.isOnNavMesh || agent.pathPending || !agent.hasPath)
        {
            return;
        }

        if (agent.remainingDistance <= agent.stoppingDistance + 0.05f)
        {
            agent.SetDestination(RandomNavmeshLocation(StrollRadius));
        }
    }

    /// <summary>A random point of the mesh near the character, or the world origin when none is within reach.</summary>
    public Vector3 RandomNavmeshLocation(float radius)
    {
        Vector3 point = (Random.insideUnitSphere * radius) + transform.position;
        return NavMesh.SamplePosition(point, out NavMeshHit hit, radius, 1) ? hit.position : Vector3.Zero;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("fightingOrgan") || !organsInside.Enter(other) || !GlobalConstant.isAttack)
        {
            return;
        }

        Debug.Log("KickHit");
        HitFeedback.BlowLanded(other, gameObject, killed: false);
        player ??= GameObject.FindWithTag("Player");
        if (player != null)
        {
            agent?.SetDestination(player.transform.position);
        }

        isAttack = true;
        if (agent != null)
        {
            agent.obstacleClearance = AICharacterControl.ArmsLength;
        }

        AttackAnimControl(true);
    }

    public override void OnTriggerExit(Collider other) => organsInside.Exit(other);

    public void AttackAnimControl(bool h_attack)
    {
        h_animator?.SetBool("isAttack", h_attack);
        h_animator?.SetBool("isRun", !h_attack);
    }
}
