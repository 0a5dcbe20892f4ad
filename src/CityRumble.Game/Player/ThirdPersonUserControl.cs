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
/// the fast run while stamina lasts, crouching and jumping. (Aiming and the combat modes join it with
/// the shooting.)
/// </summary>
public class ThirdPersonUserControl : Behaviour
{
    public const string NoCameraWarning =
        "Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.";

    public CharacterInputs? characterInputs;
    public Camera? TPSCamera;

#pragma warning disable IDE1006 // the game's own names
    private ThirdPersonCharacter? m_Character;
    private Transform? m_Cam;
    private Vector3 m_CamForward;
    private Vector3 m_Move;
    private bool m_Jump;
#pragma warning restore IDE1006
    private Animator? animator;
    private float h;
    private float v;
    private bool isRun;

    /// <summary>The gun models the player holds in shoot mode, in the order of the guns.</summary>
    public List<GameObject> GunsObjects = [];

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

        GlobalConstant.isShootControlOn = false;
        GlobalConstant.shootPos = false;
    }

    public override void Update()
    {
        animator?.SetBool("isReloading", GlobalConstant.isReloadingTime);
        if (!m_Jump)
        {
            m_Jump = ControlManager.Mode() switch
            {
                ControlMode.simple => Input.GetButtonDown("Jump"),
                ControlMode.touch => characterInputs?.jump ?? false,
                _ => false,
            };
        }
    }

    public override void FixedUpdate()
    {
        ControlMode mode = ControlManager.Mode();
        if (mode == ControlMode.touch && characterInputs is not null)
        {
            h = GlobalConstant.isguide ? 0f : characterInputs.move.X;
            v = GlobalConstant.isguide ? 0f : characterInputs.move.Y;
        }
        else if (mode == ControlMode.simple)
        {
            h = Input.GetAxis("Horizontal");
            v = Input.GetAxis("Vertical");
        }

        bool fast = mode switch
        {
            ControlMode.touch => (characterInputs?.sprint ?? false) && GlobalConstant.playerStamina > 0f && !GlobalConstant.isguide,
            ControlMode.simple => Input.GetKey(KeyCode.LeftShift) && GlobalConstant.playerStamina > 0f,
            _ => false,
        };
        if (fast)
        {
            animator?.SetBool("isRunFast", true);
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

        bool crouch = Input.GetKey(KeyCode.C);
        if (m_Cam is not null)
        {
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
        m_Jump = false;
    }

    /// <summary>In shoot mode, puts every gun away (getting into a vehicle); in fight mode nothing.</summary>
    public void GunHide()
    {
        if (!GlobalConstant.isShootControlOn)
        {
            return;
        }

        foreach (GameObject gun in GunsObjects)
        {
            gun?.SetActive(false);
        }
    }

    /// <summary>In shoot mode, shows the current gun again; in fight mode nothing.</summary>
    public void GunShow()
    {
        if (!GlobalConstant.isShootControlOn)
        {
            return;
        }

        for (int i = 0; i < GunsObjects.Count; i++)
        {
            GunsObjects[i]?.SetActive(i == GlobalConstant.CurrrentGun);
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
