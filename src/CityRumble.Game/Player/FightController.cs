using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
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

    /// <summary>The kick sounds played (tests count them).</summary>
    internal int kickSoundsPlayed;

    public override void Awake()
    {
        characterInputs = FindObjectOfType<CharacterInputs>();
    }

    public override void Start()
    {
        animator = GetComponent<Animator>();
        source = GetComponent<AudioSource>();
        TPSCamera = Camera.main;
    }

    public override void FixedUpdate()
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
                Invoke(nameof(kickSoundPlay), 0.5f);
                Invoke(animstate == 0 ? nameof(KickStop) : nameof(KickStop2), 0.9f);
                GlobalConstant.isAttack = true;
            }

            return;
        }

        if (Input.GetKey(KeyCode.X) && !isPress)
        {
            FaceCamera();
            Punch();
        }

        if (Input.GetKey(KeyCode.Z) && !isPress)
        {
            FaceCamera();
            animstate = PickKick();
            if (animstate == 0)
            {
                isPress = true;
                animator?.SetBool("isKick", true);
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

    public void kickSoundPlay()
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
    }

    private int PickKick() =>
        kickAnimStateSequence.Count == 0 ? 0 : kickAnimStateSequence[Engine.Core.Random.Range(0, kickAnimStateSequence.Count)];

    // Turn toward where the camera looks (plus ten degrees), quickly but not in one jump.
    private void FaceCamera()
    {
        if (TPSCamera == null)
        {
            return;
        }

        float heading = Mathf.Repeat(TPSCamera.transform.eulerAngles.Y, 360f) + 10f;
        Quaternion target = QuaternionEx.Euler(0f, heading, 0f);
        transform.rotation = QuaternionEx.Slerp(transform.rotation, target, Time.deltaTime * 100f);
    }

    private void PlayRandom(List<AudioClip> clips, float volume)
    {
        if (clips.Count == 0 || source is null)
        {
            return;
        }

        source.PlayOneShot(clips[Engine.Core.Random.Range(0, clips.Count)], volume);
    }
}
