using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Timing;

namespace CityRumble.Packages.CharacterControl;

/// <summary>
/// The character mover: an upright capsule body that a move vector (in world space, relative to nothing)
/// turns and drives along the ground, with a ground check, jumping, crouching and a speed multiplier, and
/// that tells its animator "Forward", "Turn", "Crouch", "OnGround", "Jump" and "JumpLeg". Call
/// <see cref="Move"/> once a physics step. On the player it also plays footsteps.
/// </summary>
public class ThirdPersonCharacter : Behaviour
{
    public float m_MovingTurnSpeed = 360f;
    public float m_StationaryTurnSpeed = 180f;
    public float m_JumpPower = 6f;
    public float m_GravityMultiplier = 2f;
    public float m_RunCycleLegOffset = 0.2f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;
    public float m_GroundCheckDistance = 0.3f;

    /// <summary>
    /// How high the capsule of a moving (dynamic) body rides above its feet: a ray holds the feet on the
    /// ground, so the body steps up kerbs lower than this and never scrapes the seams between paving,
    /// road and ground. Set before the mover starts; 0 leaves the capsule on the ground.
    /// </summary>
    public float m_StepHeight = 0.3f;

    /// <summary>The layers the feet stand on (the game leaves out what should not be stood on, such as bodies).</summary>
    public int m_GroundLayers = Physics.DefaultRaycastLayers;

    /// <summary>Part of the gap to the ground closed in one physics step: a step up takes a few steps, not a jolt.</summary>
    public float m_GroundFollow = 0.35f;

    /// <summary>Ground speed at full forward, metres a second (before the multiplier).</summary>
    public float m_RunSpeed = 4.2f;

    /// <summary>The animator float told the body's ground speed (m/s), which paces the stride; empty for none.</summary>
    public string m_GroundSpeedParameter = "GroundSpeed";

    // Footsteps (the player's addition).
    public float m_StepInterval = 0.4f;
    public bool footsSoundActive;
    public List<AudioClip> m_FootstepSounds = [];

    private Rigidbody? body;
    private Animator? animator;
    private CapsuleCollider? capsule;
    private AudioSource? voice;
    private float capsuleHeight;
    private Vector3 capsuleCenter;
    private float origGroundCheckDistance;
    private Vector3 groundNormal = Vector3.UnitY;
    private float groundHeight;
    private float lift;
    private float turnAmount;
    private float forwardAmount;
    private bool crouching;
    private float stepCycle;
    private float nextStep;

    /// <summary>Standing on something (the last ground check found ground).</summary>
    public bool isGrounded { get; private set; } = true;

    public float forward => forwardAmount;

    public float turn => turnAmount;

    public bool isCrouching => crouching;

    public override void Start()
    {
        body = GetComponent<Rigidbody>();
        animator = GetComponent<Animator>();
        capsule = GetComponent<CapsuleCollider>();
        voice = GetComponent<AudioSource>();
        if (capsule is not null && body is { isKinematic: false } && m_StepHeight > 0f)
        {
            // The capsule's foot is raised; the ground ray carries the body instead (a kinematic body
            // is carried by whoever moves it and keeps its capsule as it is).
            lift = MathF.Min(m_StepHeight, MathF.Max(0f, capsule.height - (2f * capsule.radius)));
            capsule.height -= lift;
            capsule.center += Vector3.UnitY * (lift / 2f);
        }

        if (capsule is not null)
        {
            capsuleHeight = capsule.height;
            capsuleCenter = capsule.center;
        }

        if (body is not null)
        {
            body.freezeRotation = true;
        }

        origGroundCheckDistance = m_GroundCheckDistance;
    }

    /// <summary>One step of movement: turn toward the move, drive along the ground, jump or crouch.</summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        if (!float.IsFinite(move.X + move.Y + move.Z))
        {
            move = Vector3.Zero;
        }

        if (move.LengthSquared() > 1f)
        {
            move = Vector3.Normalize(move);
        }

        float moveLength = move.Length();
        Vector3 local = transform.InverseTransformDirection(move);
        CheckGroundStatus();
        local = Vector3Ex.ProjectOnPlane(local, groundNormal);
        turnAmount = MathF.Atan2(local.X, local.Z);
        forwardAmount = local.Z;

        float dt = Time.deltaTime;
        float turnSpeed = Mathf.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, forwardAmount);
        transform.Rotate(0f, turnAmount * turnSpeed * dt, 0f);

        if (isGrounded)
        {
            HandleGroundedMovement(crouch, jump);
        }
        else
        {
            HandleAirborneMovement();
        }

        ScaleCapsuleForCrouching(crouch);
        UpdateAnimator(moveLength, dt);
    }

    private void HandleGroundedMovement(bool crouch, bool jump)
    {
        if (body is null)
        {
            return;
        }

        Vector3 v = body.velocity;
        Vector3 ground = transform.forward * (MathF.Max(0f, forwardAmount) * m_RunSpeed * m_MoveSpeedMultiplier);
        if (crouching)
        {
            ground *= 0.5f;
        }

        float vy = v.Y;
        if (lift > 0f)
        {
            // Close part of the gap to the ground this step; the step's own gravity is taken back.
            float dt = Time.deltaTime > 0f ? Time.deltaTime : Time.fixedDeltaTime;
            float gap = groundHeight - transform.position.Y;
            vy = (gap * m_GroundFollow / dt) - (Physics.gravity.Y * dt);
            vy = Math.Clamp(vy, -MaxFollowSpeed, MaxFollowSpeed);
        }

        body.velocity = new Vector3(ground.X, vy, ground.Z);
        if (jump && !crouch)
        {
            body.velocity = new Vector3(ground.X, m_JumpPower, ground.Z);
            isGrounded = false;
            m_GroundCheckDistance = 0.1f;
        }
    }

    // Fast enough for a kerb in a few steps, slow enough that the body never leaps.
    private const float MaxFollowSpeed = 4f;

    private void HandleAirborneMovement()
    {
        if (body is null)
        {
            return;
        }

        // Heavier than the world's gravity, so jumps are snappy; the run carries on through the air.
        Vector3 extra = (Physics.gravity * m_GravityMultiplier) - Physics.gravity;
        body.AddForce(extra, ForceMode.Acceleration);
        m_GroundCheckDistance = body.velocity.Y < 0f ? origGroundCheckDistance : 0.01f;
    }

    private void ScaleCapsuleForCrouching(bool crouch)
    {
        if (capsule is null)
        {
            crouching = crouch && isGrounded;
            return;
        }

        if (isGrounded && crouch)
        {
            if (!crouching)
            {
                // Half as tall, its foot where it was.
                capsule.height = capsuleHeight / 2f;
                float foot = capsuleCenter.Y - (capsuleHeight / 2f);
                capsule.center = new Vector3(capsuleCenter.X, foot + (capsuleHeight / 4f), capsuleCenter.Z);
                crouching = true;
            }
        }
        else if (crouching)
        {
            // Stand up only where the head has room.
            Vector3 top = transform.position + (Vector3.UnitY * (capsuleHeight / 2f));
            bool blocked = Physics.Raycast(top, Vector3.UnitY, capsuleHeight / 2f);
            if (!blocked)
            {
                capsule.height = capsuleHeight;
                capsule.center = capsuleCenter;
                crouching = false;
            }
        }
    }

    private void UpdateAnimator(float moveLength, float dt)
    {
        if (animator is not null && animator.isActiveAndEnabled)
        {
            animator.SetFloat("Forward", forwardAmount, 0.1f, dt);
            animator.SetFloat("Turn", turnAmount, 0.1f, dt);
            animator.SetBool("Crouch", crouching);

            // A body that the physics moves tells its own speed; one carried along (kinematic) is told by its carrier.
            if (body is { isKinematic: false } && m_GroundSpeedParameter.Length > 0 && animator.HasParameter(m_GroundSpeedParameter))
            {
                Vector3 v = body.velocity;
                animator.SetFloat(m_GroundSpeedParameter, isGrounded ? MathF.Sqrt((v.X * v.X) + (v.Z * v.Z)) : 0f, 0.05f, dt);
            }

            animator.SetBool("OnGround", isGrounded);
            if (!isGrounded && body is not null)
            {
                animator.SetFloat("Jump", body.velocity.Y);
            }

            // Which leg leads a jump follows the run cycle.
            float cycle = Mathf.Repeat(animator.GetCurrentAnimatorStateInfo(0).normalizedTime + m_RunCycleLegOffset, 1f);
            float jumpLeg = (cycle < 0.5f ? 1f : -1f) * forwardAmount;
            if (isGrounded)
            {
                animator.SetFloat("JumpLeg", jumpLeg);
            }

            animator.speed = isGrounded && moveLength > 0f ? m_AnimSpeedMultiplier : 1f;
        }

        ProgressStepCycle(moveLength, dt);
    }

    private void ProgressStepCycle(float moveLength, float dt)
    {
        if (body is not null && body.velocity.LengthSquared() > 0f)
        {
            stepCycle += dt * moveLength;
        }

        if (stepCycle <= nextStep)
        {
            return;
        }

        nextStep = stepCycle + m_StepInterval;
        PlayFootStepAudio();
    }

    // A random step other than the last one, which then goes to the front so it is not picked next.
    private void PlayFootStepAudio()
    {
        if (!footsSoundActive || !isGrounded || m_FootstepSounds.Count < 2)
        {
            return;
        }

        int n = Engine.Core.Random.Range(1, m_FootstepSounds.Count);
        AudioClip clip = m_FootstepSounds[n];
        voice?.PlayOneShot(clip);
        m_FootstepSounds[n] = m_FootstepSounds[0];
        m_FootstepSounds[0] = clip;
        if (footstepsPlayed.Count >= FootstepsKept)
        {
            footstepsPlayed.RemoveAt(0);
        }

        footstepsPlayed.Add(clip);
    }

    /// <summary>How many of the last footsteps <see cref="footstepsPlayed"/> keeps.</summary>
    internal const int FootstepsKept = 32;

    /// <summary>The last footsteps played, in order, at most <see cref="FootstepsKept"/> (diagnostics and tests).</summary>
    internal List<AudioClip> footstepsPlayed { get; } = [];

    private void CheckGroundStatus()
    {
        // The ray starts above the raised foot of the capsule, so it finds a kerb the body is stepping up.
        Vector3 from = transform.position + (Vector3.UnitY * (0.1f + lift));
        bool rising = lift > 0f && body is not null && body.velocity.Y > 2f;
        if (!rising && Physics.Raycast(from, -Vector3.UnitY, out RaycastHit hit, 0.1f + lift + m_GroundCheckDistance, m_GroundLayers))
        {
            groundNormal = hit.normal;
            groundHeight = hit.point.Y;
            isGrounded = true;
        }
        else
        {
            isGrounded = false;
            groundNormal = Vector3.UnitY;
        }
    }
}
