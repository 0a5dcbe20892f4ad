using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Content;
using CityRumble.Game.State;
using CityRumble.Packages.CharacterControl;
using CityRumble.Packages.Vehicles;
using Time = CityRumble.Engine.Timing.Time;

namespace CityRumble.Game.Player;

/// <summary>
/// Turns the punch and kick inputs into attacks: faces the camera's heading, starts the animation,
/// schedules the hit sounds and the end, and holds GlobalConstant.isAttack for as long as the attack lasts.
/// </summary>
public class FightController : Behaviour
{
    public CharacterInputs? characterInputs;
    public Animator? animator;
    public List<AudioClip> punchSound = [];
    public List<AudioClip> kickSound = [];
    public AudioSource? source;
    public Camera? TPSCamera;
    public int runStateHash = "Base Layer.Run".GetHashCode(StringComparison.Ordinal);
    public List<int> kickAnimStateSequence = [0, 1];
    public bool isPress;
    public int animstate;

    /// <summary>A person this near (m) and this close to the camera's heading (degrees) is turned to as an attack starts.</summary>
    public float lockOnRange = 2.5f;
    public float lockOnAngle = 60f;

    /// <summary>
    /// How near (m, centre to centre) an attack steps in to a person it turned to, so the blow can reach:
    /// no nearer than someone squaring up keeps (arm's length), or the step in would shove them back.
    /// </summary>
    public float strikeDistance = 1.05f;

    /// <summary>The kick sounds played (tests count them).</summary>
    internal int kickSoundsPlayed;

    // The fists and feet; only the one striking now is live, so a blow is one limb in one swing.
    private readonly Dictionary<string, Collider> organs = new(StringComparer.Ordinal);
    private readonly List<(string organ, float from, float to, bool heavy)> strikes = [];
    private float attackClock;
    private Transform? lockedOn;
    private Rigidbody? body;

    /// <summary>True while the limb now out is a heavy blow (a kick, or the last punch of a combo).</summary>
    public bool heavyBlow { get; private set; }

    public override void Awake()
    {
        characterInputs = FindObjectOfType<CharacterInputs>();
    }

    public override void Start()
    {
        animator = GetComponent<Animator>();
        source = GetComponent<AudioSource>();
        TPSCamera = Camera.main;
        body = GetComponent<Rigidbody>();
        foreach (string name in new[] { CharacterRig.LeftHand, CharacterRig.RightHand, CharacterRig.LeftFoot, CharacterRig.RightFoot })
        {
            if (transform.Find(name)?.GetComponent<Collider>() is { } organ && organ.gameObject.CompareTag("fightingOrgan"))
            {
                organ.enabled = false;
                organs[name] = organ;
            }
        }
    }

    public override void FixedUpdate()
    {
        StartAttacks();
        Strikes();
    }

    private void StartAttacks()
    {
        if (ControlManager.Mode() != ControlMode.simple)
        {
            if ((characterInputs?.punch ?? false) && !isPress)
            {
                FaceCamera();
                Punch();
            }

            if ((characterInputs?.kick ?? false) && !isPress)
            {
                animstate = PickKick();
                FaceCamera();
                isPress = true;
                animator?.SetBool(animstate == 0 ? "isKick" : "isKick2", true);
                BeginStrikes(animstate == 0 ? KickRight : KickLeft);
                Invoke(nameof(kickSoundPlay), 0.5f);
                Invoke(animstate == 0 ? nameof(KickStop) : nameof(KickStop2), 0.9f);
                GlobalConstant.isAttack = true;
            }

            return;
        }

        if (Actions.Held(InputAction.Punch) && !isPress)
        {
            FaceCamera();
            Punch();
        }

        if (Actions.Held(InputAction.Kick) && !isPress)
        {
            FaceCamera();
            animstate = PickKick();
            if (animstate == 0)
            {
                isPress = true;
                animator?.SetBool("isKick", true);
                BeginStrikes(KickRight);
                Invoke(nameof(kickSoundPlay), 0.6f);
                Invoke(nameof(KickStop), 0.9f);
                kickSoundPlay();
                GlobalConstant.isAttack = true;
                kickSoundPlay();
            }
            else
            {
                isPress = true;
                animator?.SetBool("isKick2", true);
                BeginStrikes(KickLeft);
                Invoke(nameof(kickSoundPlay), 0.6f);
                Invoke(nameof(KickStop2), 0.9f);
                GlobalConstant.isAttack = true;
            }
        }
    }

    public void PunchStop() => Stop("isPunch");

    public void PunchStop2() => Stop("isPunch2");

    public void KickStop() => Stop("isKick");

    public void KickStop2() => Stop("isKick2");

#pragma warning disable IDE1006 // the game's own name
    public void kickSoundPlay()
#pragma warning restore IDE1006
    {
        kickSoundsPlayed++;
        PlayRandom(kickSound, 1f);
    }

    public void PunchSoundPlay1() => PlayRandom(punchSound, 1f);

    public void PunchSoundPlay2() => PlayRandom(punchSound, 1f);

    private void Punch()
    {
        isPress = true;
        animator?.SetBool("isPunch", true);
        BeginStrikes(Combo);
        Invoke(nameof(PunchSoundPlay1), 0.6f);
        Invoke(nameof(PunchSoundPlay2), 1.2f);
        Invoke(nameof(PunchStop), 1.4f);
        GlobalConstant.isAttack = true;
    }

    private void Stop(string parameter)
    {
        animator?.SetBool(parameter, false);
        isPress = false;
        GlobalConstant.isAttack = false;
        strikes.Clear();
        Strikes();
    }

    // Each limb is out around the moment the clip has it at full reach.
    private static readonly (string organ, float from, float to, bool heavy)[] Combo =
    [
        (CharacterRig.RightHand, CharacterAnimations.ComboHits[0] - 0.15f, CharacterAnimations.ComboHits[0] + 0.1f, false),
        (CharacterRig.LeftHand, CharacterAnimations.ComboHits[1] - 0.15f, CharacterAnimations.ComboHits[1] + 0.1f, true),
    ];

    private static readonly (string organ, float from, float to, bool heavy)[] KickRight =
        [(CharacterRig.RightFoot, CharacterAnimations.KickHit - 0.15f, CharacterAnimations.KickHit + 0.1f, true)];

    private static readonly (string organ, float from, float to, bool heavy)[] KickLeft =
        [(CharacterRig.LeftFoot, CharacterAnimations.KickHit - 0.15f, CharacterAnimations.KickHit + 0.1f, true)];

    private void BeginStrikes((string organ, float from, float to, bool heavy)[] windows)
    {
        strikes.Clear();
        strikes.AddRange(windows);
        attackClock = 0f;
    }

    // The live limb follows the attack's own clock, one physics step at a time.
    private void Strikes()
    {
        bool heavy = false;
        foreach ((string name, Collider organ) in organs)
        {
            bool live = false;
            foreach ((string limb, float from, float to, bool isHeavy) in strikes)
            {
                if (limb == name && attackClock >= from && attackClock < to)
                {
                    live = true;
                    heavy |= isHeavy;
                }
            }

            if (organ.enabled != live)
            {
                organ.enabled = live;
            }
        }

        heavyBlow = heavy;
        if (strikes.Count > 0)
        {
            StepIn();
            attackClock += Time.fixedDeltaTime;
        }
    }

    // Until each blow goes out, keep facing the person turned to and close in if the limb would fall short.
    private void StepIn()
    {
        if (lockedOn == null || strikes.Count == 0)
        {
            return;
        }

        // Someone who has fallen is not followed any more.
        if (lockedOn.isDestroyed || !IsPerson(lockedOn.gameObject))
        {
            lockedOn = null;
            return;
        }

        float next = float.PositiveInfinity;
        foreach ((string _, float from, float _, bool _) in strikes)
        {
            if (from > attackClock)
            {
                next = MathF.Min(next, from);
            }
        }

        if (!float.IsFinite(next))
        {
            return;
        }

        Vector3 to = lockedOn.position - transform.position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f)
        {
            return;
        }

        transform.rotation = QuaternionEx.Euler(0f, MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg, 0f);
        float gap = to.Length() - strikeDistance;
        if (body is null || gap <= 0.02f || next != strikes[0].from)
        {
            return;
        }

        float left = MathF.Max(next - attackClock, Time.fixedDeltaTime);
        float speed = MathF.Min(gap / left, 5f);
        Vector3 v = Vector3.Normalize(to) * speed;
        body.velocity = new Vector3(v.X, body.velocity.Y, v.Z);
    }

    private int PickKick() =>
        kickAnimStateSequence.Count == 0 ? 0 : kickAnimStateSequence[Engine.Core.Random.Range(0, kickAnimStateSequence.Count)];

    // Turn toward the person the player means to hit (the nearest one close by, near where the camera
    // looks), otherwise toward the camera's heading plus ten degrees; quickly but not in one jump.
    private void FaceCamera()
    {
        if (TPSCamera == null)
        {
            return;
        }

        float cameraHeading = Mathf.Repeat(TPSCamera.transform.eulerAngles.Y, 360f);
        lockedOn = NearestFoe(cameraHeading);
        float heading = cameraHeading + 10f;
        if (lockedOn != null)
        {
            Vector3 to = lockedOn.position - transform.position;
            heading = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        }

        Quaternion target = QuaternionEx.Euler(0f, heading, 0f);
        transform.rotation = QuaternionEx.Slerp(transform.rotation, target, Time.deltaTime * 100f);
    }

    private Transform? NearestFoe(float cameraHeading)
    {
        var forward = new Vector3(MathF.Sin(cameraHeading * Mathf.Deg2Rad), 0f, MathF.Cos(cameraHeading * Mathf.Deg2Rad));
        Vector3 at = transform.position;
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (Collider c in Physics.OverlapSphere(at + Vector3.UnitY, lockOnRange + 0.5f, Physics.AllLayers, QueryTriggerInteraction.Ignore))
        {
            GameObject who = c.attachedRigidbody?.gameObject ?? c.gameObject;
            if (ReferenceEquals(who, gameObject) || !IsPerson(who))
            {
                continue;
            }

            Vector3 to = who.transform.position - at;
            to.Y = 0f;
            float d = to.Length();
            if (d > lockOnRange || d >= bestDistance || d < 1e-3f || Vector3Ex.Angle(forward, to) > lockOnAngle)
            {
                continue;
            }

            best = who.transform;
            bestDistance = d;
        }

        return best;
    }

    private static bool IsPerson(GameObject who) =>
        who.GetComponent<Characters.AICharacterControl>() is { isActiveAndEnabled: true, isDead: false }
        || who.GetComponent<Characters.NavmeshController>() is { isActiveAndEnabled: true };

    private void PlayRandom(List<AudioClip> clips, float volume)
    {
        if (clips.Count == 0 || source is null)
        {
            return;
        }

        source.PlayOneShot(clips[Engine.Core.Random.Range(0, clips.Count)], volume);
    }
}
