using System.Collections;
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Timing;
using CityRumble.Game.Audio;
using CityRumble.Game.State;
using CityRumble.Packages.CharacterControl;
using CityRumble.Packages.Vehicles;
using CityRumble.Packages.Weapons;
using Random = CityRumble.Engine.Core.Random;

namespace CityRumble.Game.Characters;

/// <summary>
/// A city character: wanders the navigation mesh, reacts by role to the player's blows and to fast
/// vehicles, and runs its engagement cycle every 0.1 s (chase, brawl, shoot or stand). At zero hit points
/// the body becomes a rag doll, cries out, drops money and is removed ten seconds later.
/// </summary>
public class AICharacterControl : Behaviour
{
    public enum CharacterAction
    {
        Fighter = 0,
        Runner,
        Shooter,
        PoliceManStatic,
        PoliceMan,
        Other,
    }

    /// <summary>A vehicle faster than this (m/s) kills on contact.</summary>
    public const float KillingVehicleSpeed = 4f;

    /// <summary>Seconds between engagement cycles.</summary>
    public const float CycleInterval = 0.1f;

    /// <summary>
    /// Room (metres) a character squaring up to the player keeps beyond the two bodies' widths: its
    /// blows land on the player's front rather than deep inside it.
    /// </summary>
    public const float ArmsLength = 0.25f;

    public CharacterAction charaterAction = CharacterAction.Fighter;
    public GameObject? playerRoot;
    public List<AudioClip> deathSoundClips = [];

    [NonSerializedField]
    public Animator? h_animator;

    [NonSerializedField]
    public GameObject? player;

    [NonSerializedField]
    public StatusInGame? status;

    public Vector3 randomDirection;
    public float fightrangeDistance = 2f;
    public WeaponController? weapon;
    public GameObject? WeaponObj;
    public GameObject? moneyBag;

    [NonSerializedField]
    public NavMeshAgent? navMeshAgent;

    public List<int> randomNumArray = [1, 2, 3];

    [NonSerializedField]
    public SoundManger? soundManger;

    public bool activeEnemy;
    public int temp;
    public GameObject? blood;
    public bool playerTouch;
    public bool isAttack;
    public bool isActive;
    public Quaternion targetlook = new(0f, 0f, 0f, 0f);
    public Vector3 dir;
    public bool isnearOn;
    public bool isPlayerInRange;

    // One wait serves every cycle of every character: it holds nothing but its length.
    private static readonly WaitForSeconds CycleWait = new(CycleInterval);

    // Death runs once, however many blows, hits and cycles land in its frame.
    private bool dead;

    // The fists and feet inside the body now: a fist that crosses the blow volume and then the body's own
    // capsule is one blow, not two.
    private readonly BodyEntries organsInside = new();

    public NavMeshAgent? agent { get; private set; }

    public ThirdPersonCharacter? character { get; private set; }

    /// <summary>True once <see cref="Dead"/> has run.</summary>
    public bool isDead => dead;

    public override void Start()
    {
        navMeshAgent = GetComponent<NavMeshAgent>();
        soundManger = FindObjectOfType<SoundManger>();
        if (randomNumArray.Count > 0)
        {
            temp = randomNumArray[Random.Range(0, randomNumArray.Count)];
        }

        h_animator = GetComponent<Animator>();
        player = GameObject.FindWithTag("Player");
        agent = GetComponent<NavMeshAgent>();
        character = GetComponent<ThirdPersonCharacter>();
        status = GetComponent<StatusInGame>();
        isActive = true;
        if (charaterAction != CharacterAction.PoliceManStatic)
        {
            agent?.SetDestination(RandomNavmeshLocation(200f));
        }

        StartCoroutine(ChangePosition());
    }

    /// <summary>A random point of the mesh near the character, or the world origin when none is within reach.</summary>
    public Vector3 RandomNavmeshLocation(float radius)
    {
        randomDirection = (Random.insideUnitSphere * radius) + transform.position;
        return NavMesh.SamplePosition(randomDirection, out NavMeshHit hit, radius, 1) ? hit.position : Vector3.Zero;
    }

    protected virtual void MuckAbout() => agent?.SetDestination(RandomNavmeshLocation(200f));

#pragma warning disable IDE1006 // the game's own name
    public void playerFind() => player = GameObject.FindWithTag("Player");
#pragma warning restore IDE1006

    /// <summary>True switches the rag doll on: the limbs become free bodies with live colliders.</summary>
    public void DisableRagdoll(bool active)
    {
        if (playerRoot == null)
        {
            return;
        }

        foreach (Rigidbody body in playerRoot.GetComponentsInChildren<Rigidbody>(true))
        {
            body.isKinematic = !active;
        }

        foreach (Collider c in playerRoot.GetComponentsInChildren<Collider>(true))
        {
            c.enabled = active;
        }
    }

    public void Dead()
    {
        if (dead)
        {
            return;
        }

        dead = true;
        if (WeaponObj != null)
        {
            WeaponObj.SetActive(false);
        }

        // A brawl or gunfight that ends in death ends for the player too; the scheduled end goes with us.
        if (isAttack || isPlayerInRange)
        {
            GlobalConstant.isEnemyFight = false;
        }

        Destroy(this);
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.isKinematic = true;
        }

        if (MainCollider() is { } main)
        {
            main.isTrigger = true;
        }

        if ((h_animator ?? GetComponent<Animator>()) is { } animator)
        {
            animator.enabled = false;
        }

        if (navMeshAgent != null)
        {
            Destroy(navMeshAgent);
        }

        if ((character ?? GetComponent<ThirdPersonCharacter>()) is { } mover)
        {
            mover.enabled = false;
        }

        DisableRagdoll(true);
        Content.CharacterRig.HideShadow(transform);
        if (deathSoundClips.Count > 0 && GetComponent<AudioSource>() is { } voice)
        {
            voice.clip = deathSoundClips[Random.Range(0, deathSoundClips.Count)];
            voice.Play();
        }

        Destroy(gameObject, 10f);
        TrafficManager.Instance?.PedestrianDied();
        Debug.Log("I am dead");
        if (moneyBag != null)
        {
            Instantiate(moneyBag, transform.position, transform.rotation);
        }
    }

    public void ResetStopingDistance()
    {
        if (agent != null)
        {
            agent.stoppingDistance = 14f;
        }
    }

    /// <summary>The engagement sequence: one cycle, a wait of 0.1 s, again, for as long as the character is active.</summary>
    public IEnumerator ChangePosition()
    {
        while (isActive)
        {
            if (agent == null || !agent.isOnNavMesh)
            {
                yield return null;
            }

            if (status != null && status.hp <= 0f)
            {
                Dead();
                isActive = false;
            }

            // A body does not chase, fire or call the brawl: the cycle that finds it dead does nothing more.
            if (!dead)
            {
                RoleStep();
            }

            yield return CycleWait;
        }
    }

    /// <summary>The reaction to gunfire (bound by the scene where it wants people to react to shots).</summary>
    public void RunOnFire()
    {
        if (status == null || status.hp <= 0f)
        {
            return;
        }

        switch (charaterAction)
        {
            case CharacterAction.Fighter:
            case CharacterAction.Runner:
                if (!GlobalConstant.isOnVehicle)
                {
                    h_animator?.SetBool("RunOnfire", true);
                    SetSpeed(6f);
                }

                break;
            case CharacterAction.Shooter when GlobalConstant.policeManActive:
                break;
            case CharacterAction.Shooter:
            case CharacterAction.PoliceMan:
                agent?.ResetPath();
                isAttack = true;
                h_animator?.SetBool("isShooter", true);
                h_animator?.SetBool("RunOnfire", false);
                break;
            default:
                break;
        }
    }

    /// <summary>A fighter's brawl is over: it puts its fists down and runs off.</summary>
    public void MoveControlAfterAttack()
    {
        GlobalConstant.isEnemyFight = false;
        SetMover(true);
        SetWeaponShown(false);
        SetSpeed(7f);
        isAttack = false;
        AttackAnimControl(false);
        if (agent != null)
        {
            agent.enabled = true;
            agent.ResetPath();
        }

        MuckAbout();
    }

    public void AttackAnimControl(bool h_attack)
    {
        if (h_animator == null)
        {
            return;
        }

        h_animator.SetBool("isAttack", h_attack);
        h_animator.SetBool("isRun", !h_attack);
        h_animator.SetBool("RunOnfire", !h_attack);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (dead || !IsVehicle(collision))
        {
            return;
        }

        Rigidbody? body = collision.rigidbody;
        if (body == null || VehicleSpeed(collision, body) <= KillingVehicleSpeed)
        {
            return;
        }

        KilledByVehicle();
    }

    /// <summary>
    /// Struck by a vehicle coming at <paramref name="vehicleVelocity"/> before the contact is solved: the
    /// body falls as a rag doll thrown along with the vehicle, and the vehicle, which never met a standing
    /// body, drives on. False when already dead.
    /// </summary>
    public bool RunOver(Vector3 vehicleVelocity)
    {
        if (dead)
        {
            return false;
        }

        KilledByVehicle();
        Vector3 thrown = (vehicleVelocity * 0.8f) + new Vector3(0f, 2.5f, 0f);
        foreach (Rigidbody limb in GetComponentsInChildren<Rigidbody>(true))
        {
            if (!limb.isKinematic)
            {
                limb.velocity = thrown;
            }
        }

        return true;
    }

    private void KilledByVehicle()
    {
        if (transform.childCount > 0 && blood != null && ObjectPool.Instance is { } pool)
        {
            Transform first = transform.GetChild(0);
            pool.Show(blood, first.position, first.rotation, 1f);
        }

        GlobalConstant.policeManActive = true;
        Dead();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("fightingOrgan"))
        {
            return;
        }

        if (!organsInside.Enter(other) || !GlobalConstant.isAttack || dead)
        {
            return;
        }

        status ??= GetComponent<StatusInGame>();
        if (status == null)
        {
            return;
        }

        status.hp -= GlobalConstant.hitPower;
        HitFeedback.BlowLanded(other, gameObject, killed: status.hp <= 0f);
        if (status.hp <= 0f)
        {
            GlobalConstant.isEnemyFight = false;
            Dead();
            return;
        }

        switch (charaterAction)
        {
            case CharacterAction.Fighter:
                SetWeaponShown(true);
                Debug.Log("isFighter");
                isAttack = true;
                AttackAnimControl(true);
                GlobalConstant.isEnemyFight = true;
                Invoke(nameof(MoveControlAfterAttack), 8f);
                break;
            case CharacterAction.Runner:
                isAttack = true;
                h_animator?.SetBool("isRun", true);
                h_animator?.SetBool("isAttack", true);
                h_animator?.SetBool("RunOnfire", false);
                SetSpeed(7f);
                soundManger?.WomanHitedSoundPlay();
                Debug.Log("RunAttack");
                break;
            case CharacterAction.Shooter:
            case CharacterAction.PoliceMan:
                agent?.ResetPath();
                isAttack = true;
                h_animator?.SetBool("isShooter", true);
                h_animator?.SetBool("RunOnfire", false);
                GlobalConstant.isEnemyFight = true;
                break;
            default:
                break;
        }
    }

    public override void OnTriggerExit(Collider other) => organsInside.Exit(other);

    public override void OnDestroy() => isActive = false;

    // ---- the engagement cycle's role steps ----

    private void RoleStep()
    {
        if (agent != null)
        {
            agent.obstacleClearance = SquaresUp() ? ArmsLength : 0f;
        }

        switch (charaterAction)
        {
            case CharacterAction.Fighter:
                if (!isAttack)
                {
                    WanderStep();
                }
                else if (FacingStep(10f))
                {
                    float remaining = agent!.remainingDistance;
                    if (remaining <= agent.stoppingDistance)
                    {
                        SetMover(false);
                        h_animator?.SetBool("walkInAttack", false);
                    }
                    else if (remaining > agent.stoppingDistance)
                    {
                        SetMover(true);
                        h_animator?.SetBool("walkInAttack", true);
                    }
                }

                break;
            case CharacterAction.Runner:
                WanderStep();
                break;
            case CharacterAction.Shooter:
                if (!isAttack)
                {
                    WanderStep();
                }
                else if (FacingStep(10f))
                {
                    DirectionStep();
                    if (agent!.remainingDistance <= agent.stoppingDistance)
                    {
                        CloseRangeCheck();
                    }
                    else
                    {
                        OutOfRangeStep();
                    }
                }

                GameOverStep();
                break;
            case CharacterAction.PoliceMan:
                if (!isAttack)
                {
                    WanderStep();
                }
                else if (FacingStep(10f))
                {
                    DirectionStep();
                    float remaining = agent!.remainingDistance;
                    if (remaining <= agent.stoppingDistance)
                    {
                        soundManger?.HandsUpSoundPlay();
                        SetMover(false);
                        CloseRangeCheck();
                    }
                    else if (remaining > agent.stoppingDistance && !float.IsPositiveInfinity(remaining))
                    {
                        soundManger?.HandsUpSoundStop();
                        OutOfRangeStep();
                    }
                }

                GameOverStep();
                break;
            case CharacterAction.PoliceManStatic:
                PoliceManStaticStep();
                break;
            default:
                break;
        }
    }

    // Out to fight the player rather than to flee or stroll.
    private bool SquaresUp() => charaterAction switch
    {
        CharacterAction.Fighter or CharacterAction.Shooter or CharacterAction.PoliceMan => isAttack,
        CharacterAction.PoliceManStatic => isPlayerInRange,
        _ => false,
    };

    private void PoliceManStaticStep()
    {
        if (activeEnemy && !isPlayerInRange && !GlobalConstant.isGameOver)
        {
            isPlayerInRange = true;
            if (agent != null)
            {
                if (!agent.enabled)
                {
                    agent.enabled = true;
                }

                agent.speed = 6f;
                agent.Warp(transform.position);
            }

            FacingStep(100f);
            h_animator?.SetBool("isShooter", true);
            SetWeaponShown(true);
            GlobalConstant.isEnemyFight = false;
            h_animator?.SetBool("StartFight", false);
            h_animator?.SetBool("weaponOn", true);
            weapon?.LaunchWeapon(0);
            OutOfRangeStep();
        }

        if (!isPlayerInRange)
        {
            return;
        }

        if (FacingStep(10f))
        {
            DirectionStep();
            if (agent!.remainingDistance <= agent.stoppingDistance)
            {
                SetMover(false);
                CloseRangeCheck();
            }
            else
            {
                OutOfRangeStep();
            }
        }

        if (GlobalConstant.isGameOver)
        {
            WanderStep();
            h_animator?.SetBool("onGameOver", true);
            isPlayerInRange = false;
        }
    }

    private void WanderStep()
    {
        if (agent == null)
        {
            return;
        }

        float remaining = agent.remainingDistance;
        if (remaining <= agent.stoppingDistance)
        {
            MuckAbout();
        }
        else if (remaining > agent.stoppingDistance)
        {
            character?.Move(agent.desiredVelocity * 0.5f, false, false);
        }
        else
        {
            character?.Move(Vector3.Zero, false, false);
        }
    }

    // Heads for the player and turns toward it; false when there is no player or agent to act with.
    private bool FacingStep(float k)
    {
        if (player == null)
        {
            playerFind();
        }

        if (player == null || agent == null)
        {
            return false;
        }

        Vector3 target = player.transform.position;
        agent.SetDestination(target);
        targetlook = QuaternionEx.LookRotation(target - transform.position, Vector3.UnitY);
        transform.rotation = QuaternionEx.Lerp(transform.rotation, targetlook, Time.deltaTime * k);
        return true;
    }

    private void DirectionStep()
    {
        Vector3 to = player!.transform.position - transform.position;
        float length = to.Length();
        dir = length > 0.00001f ? to / length : Vector3.Zero;
    }

    private void CloseRangeCheck()
    {
        float d = Vector3.Distance(transform.position, player!.transform.position);
        if (d <= fightrangeDistance)
        {
            GlobalConstant.isEnemyFight = true;
            h_animator?.SetBool("StartFight", true);
            SetWeaponShown(false);
        }
        else
        {
            SetWeaponShown(true);
            GlobalConstant.isEnemyFight = false;
            h_animator?.SetBool("StartFight", false);
            h_animator?.SetBool("weaponOn", true);
            weapon?.LaunchWeapon(0);
        }
    }

    private void OutOfRangeStep()
    {
        if (agent == null)
        {
            return;
        }

        float remaining = agent.remainingDistance;
        if (remaining > agent.stoppingDistance && !float.IsPositiveInfinity(remaining))
        {
            SetWeaponShown(false);
            h_animator?.SetBool("weaponOn", false);
            agent.speed = 6f;
            SetMover(true);
        }
    }

    private void GameOverStep()
    {
        if (GlobalConstant.isGameOver)
        {
            isAttack = false;
            h_animator?.SetBool("onGameOver", true);
        }
    }

    private void SetWeaponShown(bool shown)
    {
        if (WeaponObj != null)
        {
            WeaponObj.SetActive(shown);
        }
    }

    private void SetMover(bool on)
    {
        if (character != null)
        {
            character.enabled = on;
        }
    }

    private void SetSpeed(float speed)
    {
        if (agent != null)
        {
            agent.speed = speed;
        }
    }

    private Collider? MainCollider()
    {
        foreach (Collider c in GetComponents<Collider>())
        {
            if (!c.isTrigger)
            {
                return c;
            }
        }

        return null;
    }

    // The speed the vehicle came in at: the contact is reported after the step, when the bump has already
    // slowed it, so its approach (relative to us, plus our own motion) counts as well.
    private float VehicleSpeed(Collision collision, Rigidbody vehicle)
    {
        Vector3 own = GetComponent<Rigidbody>() is { } self ? self.velocity : Vector3.Zero;
        return MathF.Max(vehicle.velocity.Length(), (collision.relativeVelocity + own).Length());
    }

    // Cars often carry their colliders on child parts: the tag may sit on the part or on the car's body.
    private static bool IsVehicle(Collision collision) =>
        collision.collider.CompareTag("Vehicle") || (collision.rigidbody is { } body && body.gameObject.CompareTag("Vehicle"));
}
