/*
 * Turns controls into movement and gun handling at three points of the frame. Update stores a jump
 * press; FixedUpdate reads the other controls, sets pose and speed, applies the mode switches and
 * ends with one Move call on the character; LateUpdate then turns the aimed gun over the animated
 * pose. The combat mode is shared through GlobalConstant: isShootControlOn, shootPos and
 * CurrrentGun. FixedUpdate reads the owned guns before the switches pick from them, and settles
 * the pose before the switches, so a change of mode reaches the pose one step later.
 */
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Input;
using CityRumble.Engine.Rendering;
using CityRumble.Game.State;
using CityRumble.Packages.CharacterControl;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Player;

/// <summary>
/// Drives the player's character mover from the controls, relative to the camera's heading: walking,
/// the fast run while stamina lasts, crouching and jumping; and the combat modes: fight mode (fists) or
/// shoot mode (the current gun in the right hand, the aiming pose while fire is held).
/// </summary>
public class ThirdPersonUserControl : Behaviour
{
    public const string NoCameraWarning =
        "Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.";

    public const string ChangeToFireLog = "isChangeControllToFire true looking for purchassed itemlist ";
    public const string PurchaseListLog = "Purchase Item List: ";
    public const string ShootButtonLog = "i am shoot control button ";

    public CharacterInputs? characterInputs;
    public Camera? TPSCamera;

    /// <summary>The gun models in the right hand, by gun index.</summary>
    public List<GameObject> GunsObjects = [];
    public bool gunHide;

    /// <summary>The owned guns, read again at the start of every physics step.</summary>
    public List<int> list = [];

#pragma warning disable IDE1006 // the game's own names
    private ThirdPersonCharacter? m_Character;
    private Transform? m_Cam;
    private Vector3 m_CamForward;
    private Vector3 m_Move;
    /// <summary>
    /// A jump press waiting for the next physics step; Update sets it and FixedUpdate clears it.
    /// </summary>
    private bool m_Jump;
#pragma warning restore IDE1006
    private Animator? animator;
    /// <summary>
    /// Sideways and forward input. Both keep their last values in a step where no branch reads the
    /// controls, such as touch mode without an input record.
    /// </summary>
    private float h;
    private float v;
    private bool isRun;
    /// <summary>
    /// The shoot key's state in the previous physics step, which tells a new press from a held key.
    /// </summary>
    private bool shootKeyWasHeld;
    /// <summary>
    /// The gun that LateUpdate is turning, or null when none is; aimedGunGrip holds the local
    /// rotation to give back to it afterwards.
    /// </summary>
    private GameObject? aimedGun;
    private Quaternion aimedGunGrip = Quaternion.Identity;

    public Vector3 move => m_Move;

    public bool running => isRun;

    public override void Awake()
    {
        characterInputs = FindObjectOfType<CharacterInputs>();
    }

    public override void Start()
    {
        animator = GetComponent<Animator>();
        m_Character = GetComponent<ThirdPersonCharacter>();
        Camera? main = Camera.main;
        if (main != null)
        {
            TPSCamera = main;
            m_Cam = main.transform;
        }
        else
        {
            Debug.LogWarning(NoCameraWarning);
        }

        // These flags live outside the component and may still hold values from earlier play, so
        // the player is put back to fists with the gun models hidden.
        GlobalConstant.isShootControlOn = false;
        GlobalConstant.shootPos = false;
        HideGuns();
    }

    /// <summary>In shoot mode hides every gun model (getting into a vehicle); in fight mode does nothing.</summary>
    public void GunHide()
    {
        if (GlobalConstant.isShootControlOn)
        {
            HideGuns();
        }
    }

    /// <summary>In shoot mode shows the current gun's model only; in fight mode does nothing.</summary>
    public void GunShow()
    {
        if (GlobalConstant.isShootControlOn)
        {
            ShowCurrentGun();
        }
    }

    public override void Update()
    {
        animator?.SetBool("isReloading", GlobalConstant.isReloadingTime);
        // Frames and physics steps do not run in pairs. A press seen in a frame without a step is
        // kept here, and later frames cannot overwrite it before FixedUpdate has used it.
        if (!m_Jump)
        {
            m_Jump = ControlManager.Mode() switch
            {
                ControlMode.simple => Actions.Pressed(InputAction.Jump),
                ControlMode.touch => characterInputs?.jump ?? false,
                _ => false,
            };
        }
    }

    // While aiming, the gun in hand points at what the camera looks at, whatever the pose gives the hand.
    public override void LateUpdate()
    {
        // Aiming has ended or the mode has changed, so the gun gets its own grip back once and is
        // then forgotten.
        if (!GlobalConstant.shootPos || !GlobalConstant.isShootControlOn)
        {
            if (aimedGun is not null)
            {
                aimedGun.transform.localRotation = aimedGunGrip;
                aimedGun = null;
            }

            return;
        }

        int current = GlobalConstant.CurrrentGun;
        // CurrrentGun is an index into GunsObjects. A number outside the list, an empty place or a
        // hidden model means there is nothing to turn.
        if (current < 0 || current >= GunsObjects.Count || GunsObjects[current] is not { } gun || !gun.activeInHierarchy)
        {
            return;
        }

        if (gun.GetComponentInChildren<Packages.Weapons.WeaponLauncher>() is not { } launcher)
        {
            return;
        }

        // The grip is saved only when the gun changes, and before the rotation below overwrites
        // it. Saving it each frame would store the aimed rotation as the grip, and the gun would
        // stay crooked after aiming. A previous gun gets its grip back first.
        if (!ReferenceEquals(aimedGun, gun))
        {
            if (aimedGun is not null)
            {
                aimedGun.transform.localRotation = aimedGunGrip;
            }

            aimedGun = gun;
            aimedGunGrip = gun.transform.localRotation;
        }

        Vector3 to = launcher.AimPoint() - gun.transform.position;
        // The limit is a squared length, so it stands for 0.5 units. An aim point 0.3 away gives
        // 0.09 and leaves the gun as it is, since so short a line makes a poor direction and a
        // zero one cannot be normalized.
        if (to.LengthSquared() > 0.25f)
        {
            gun.transform.rotation = Engine.Mathematics.QuaternionEx.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        }
    }

    public override void FixedUpdate()
    {
        ControlMode mode = ControlManager.Mode();
        OwnedGuns.Read(list);
        // Keyboard play refreshes the model in each step, so a new CurrrentGun shows without
        // isSwitchButtonPress; touch play waits for that flag or for the shoot button.
        if (mode == ControlMode.simple && GlobalConstant.isShootControlOn)
        {
            ShowCurrentGun();
        }

        if (mode == ControlMode.touch && characterInputs is not null)
        {
            // A guide text on the screen holds the player still by zeroing both axes.
            h = GlobalConstant.isguide ? 0f : characterInputs.move.X;
            v = GlobalConstant.isguide ? 0f : characterInputs.move.Y;
        }
        else if (mode == ControlMode.simple)
        {
            h = Actions.MoveX();
            v = Actions.MoveY();
        }

        bool fireHeld = mode switch
        {
            ControlMode.touch => characterInputs?.fire1 ?? false,
            ControlMode.simple => Packages.Weapons.GunHandler.KeyboardFireHeld(),
            _ => false,
        };
        AimingPose(fireHeld);

        // Stamina is only tested here, not spent; the run ends in the first step that finds it at
        // zero.
        bool fast = mode switch
        {
            ControlMode.touch => (characterInputs?.sprint ?? false) && GlobalConstant.playerStamina > 0f && !GlobalConstant.isguide,
            ControlMode.simple => Actions.Held(InputAction.Sprint) && GlobalConstant.playerStamina > 0f,
            _ => false,
        };
        if (fast)
        {
            animator?.SetBool("isRunFast", true);
            // The fast run goes forward whatever the stick says: a v of -1 becomes 1, while h
            // still steers. The next step reads v afresh.
            v = 1f;
            SetSpeed(1.5f);
            isRun = true;
            GlobalConstant.isFastRunnig = true;
        }
        else
        {
            animator?.SetBool("isRunFast", false);
            isRun = false;
            SetSpeed(1f);
            GlobalConstant.isFastRunnig = false;
        }

        if (mode == ControlMode.touch)
        {
            TouchModeSwitches();
        }
        else if (mode == ControlMode.simple)
        {
            KeyboardModeSwitches();
        }

        bool crouch = Actions.Held(InputAction.Crouch);
        if (m_Cam is not null)
        {
            // The camera's tilt is taken out, so looking down does not slow the walk: a forward of
            // (0, -0.5, 0.87) becomes (0, 0, 1). Looking straight down leaves no length to
            // normalize, and zero is used in place of a division by zero. The sum is not limited
            // here, so v and h of 1 with a level camera give a length of about 1.41.
            Vector3 f = m_Cam.forward;
            f.Y = 0f;
            m_CamForward = f.Length() > 1e-5f ? Vector3.Normalize(f) : Vector3.Zero;
            m_Move = (v * m_CamForward) + (h * m_Cam.right);
        }
        else
        {
            m_Move = (v * Vector3.UnitZ) + (h * Vector3.UnitX);
        }

        m_Character?.Move(m_Move, crouch, m_Jump);
        // Cleared once Move has had it, so that one stored press is not passed on again in the
        // next step.
        m_Jump = false;
    }

    // The aiming pose while fire is held in shoot mode with rounds to fire: the camera goes to its
    // shooting place and the character turns to where it looks.
    private void AimingPose(bool fireHeld)
    {
        if (!GlobalConstant.isShootControlOn)
        {
            // Back to fists while aiming: the pose and the shooting place go with the gun.
            if (GlobalConstant.shootPos)
            {
                animator?.SetBool("isShooting", false);
                animator?.SetBool("isPistol", false);
                GlobalConstant.shootPos = false;
            }

            return;
        }

        // The two pose flags exclude each other: the one for the current kind of gun is set and
        // the other is cleared, which also covers a change of gun while fire is held.
        string pose = GlobalConstant.isPistol ? "isPistol" : "isShooting";
        string other = GlobalConstant.isPistol ? "isShooting" : "isPistol";
        if (fireHeld)
        {
            // Without rounds the method leaves before touching the pose. Aiming does not begin,
            // and a pose already taken stays until fire is released.
            if (GlobalConstant.ammoCount < 1)
            {
                return;
            }

            animator?.SetBool(pose, true);
            animator?.SetBool(other, false);
            GlobalConstant.shootPos = true;
            if (m_Cam is not null)
            {
                float heading = m_Cam.eulerAngles.Y % 360f;
                // The remainder keeps the sign of the angle, so a heading of -30 is brought to
                // 330.
                if (heading < 0f)
                {
                    heading += 360f;
                }

                Quaternion to = Engine.Mathematics.QuaternionEx.Euler(0f, heading + 10f, 0f);
                // The factor is the step time times 100, capped at 1. A step of 0.02 s gives 2,
                // cut to 1, so the turn is complete at once; steps shorter than 0.01 s would
                // spread it out.
                transform.rotation = Quaternion.Slerp(transform.rotation, to, Math.Clamp(Engine.Timing.Time.fixedDeltaTime * 100f, 0f, 1f));
            }
        }
        else
        {
            animator?.SetBool(pose, false);
            animator?.SetBool(other, false);
            GlobalConstant.shootPos = false;
        }
    }

    private void TouchModeSwitches()
    {
        if (characterInputs is null)
        {
            return;
        }

        if (characterInputs.swichControlShoot)
        {
            GlobalConstant.isChangeControllToFire = true;
            Debug.Log(ChangeToFireLog);
            OwnedGuns.Read(list);
            Debug.Log(PurchaseListLog + string.Join(", ", list));
            GlobalConstant.CurrrentGun = OwnedGuns.First(list);
            Debug.Log(ShootButtonLog);
            GlobalConstant.isShootControlOn = true;
            ShowCurrentGun();
        }

        // Tested after the shoot button, so fists win when both are reported in one step.
        if (characterInputs.swichControlFight)
        {
            GlobalConstant.isShootControlOn = false;
            HideGuns();
        }

        if (GlobalConstant.isSwitchButtonPress)
        {
            if (GlobalConstant.isShootControlOn)
            {
                ShowCurrentGun();
            }

            // The press is used up in fight mode too, so it does not change the gun later when
            // shoot mode comes on.
            GlobalConstant.isSwitchButtonPress = false;
        }
    }

    private void KeyboardModeSwitches()
    {
        bool shootKey = Actions.Held(InputAction.ShootMode);
        if (shootKey)
        {
            if (!shootKeyWasHeld)
            {
                // Once a press: the log would fill at the physics rate while the key is down.
                Debug.Log(ChangeToFireLog);
                Debug.Log(PurchaseListLog + string.Join(", ", list));
                Debug.Log(ShootButtonLog);
            }

            // Done in each step while the key is down, not just at the press, so the first owned
            // gun stays selected until release.
            GlobalConstant.CurrrentGun = OwnedGuns.First(list);
            GlobalConstant.isShootControlOn = true;
            GlobalConstant.isChangeControllToFire = true;
            ShowCurrentGun();
        }

        shootKeyWasHeld = shootKey;
        if (Actions.Held(InputAction.FightMode))
        {
            GlobalConstant.isShootControlOn = false;
            HideGuns();
        }

        // The model is refreshed at the start of each keyboard step, so a pending switch has
        // nothing left to do and is dropped before it can carry over into touch mode.
        GlobalConstant.isSwitchButtonPress = false;
    }

    private void HideGuns()
    {
        foreach (GameObject gun in GunsObjects)
        {
            if (gun != null && gun.activeSelf)
            {
                gun.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Walks the whole list so that one model at most is left showing: with three guns and a
    /// current index of 1 they end off, on, off. An index outside the list hides them all.
    /// SetActive is called only where the state differs, which matters because this runs at the
    /// physics rate.
    /// </summary>
    private void ShowCurrentGun()
    {
        int current = GlobalConstant.CurrrentGun;
        for (int i = 0; i < GunsObjects.Count; i++)
        {
            GameObject gun = GunsObjects[i];
            if (gun != null && gun.activeSelf != (i == current))
            {
                gun.SetActive(i == current);
            }
        }
    }

    private void SetSpeed(float multiplier)
    {
        if (m_Character is not null)
        {
            m_Character.m_MoveSpeedMultiplier = multiplier;
        }
    }
}
