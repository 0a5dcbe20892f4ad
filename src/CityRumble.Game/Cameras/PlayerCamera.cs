using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.State;
using CityRumble.Packages.CharacterControl;
using CityRumble.Packages.Vehicles;
using Time = CityRumble.Engine.Timing.Time;

namespace CityRumble.Game.Cameras;

/// <summary>
/// The third-person camera: after all updates it orbits the player under the look input with smoothed
/// angles and distance, closes in when scenery blocks the view, switches to the shooting framing while
/// aiming, and resolves the player's pending shot against its aim ray. It draws the crosshair.
/// </summary>
public class PlayerCamera : Behaviour
{
    public CharacterInputs? characterInputs;
    public Transform? target;
    public int lineOfSightMask;
    public float smoothTime = 0.15f;
    public float smoothRotate = 0.1f;
    public float xSpeed = 150f;
    public float ySpeed = 150f;
    public float yMinLimit = -40f;
    public float yMaxLimit = 60f;
    public float cameraDistance = 2.5f;
    public Vector3 targetOffset;
    public bool visibleMouseCursor = true;

    [NonSerializedField]
    public float x;

    [NonSerializedField]
    public float y;

    [NonSerializedField]
    public float z;

    [NonSerializedField]
    public float xSmooth;

    [NonSerializedField]
    public float ySmooth;

    [NonSerializedField]
    public float zSmooth;

    public Texture2D? crosshairImage;
    public Texture2D? crosshairImage2;
    public Transform? crosshairPos;
    public List<GameObject> hiteEffect = [];
    public float ShotingCameraDistanc;
    public Vector3 ShootingtargetOffset;

    private float xSmooth2;
    private float ySmooth2;
    private float distance = 10f;
    private float xVelocity;
    private float yVelocity;
    private float xSmooth2Velocity;
    private float ySmooth2Velocity;
    private Vector3 posVelocity;

    // The pivot has its own smoothing velocity: sharing the camera position's held both away from
    // their goals for good (the camera could rest inside a wall it should have closed in front of).
    private Vector3 pivotVelocity;
    private float distanceVelocity;
    private Vector3 targetPos;
    private Quaternion rotation;
    private float temp_CameraDistance;
    private Vector3 temp_offset;
    private Vector3 position;
    private bool humanFront;

    /// <summary>The last aim-ray hit was a character tagged "Human".</summary>
    public bool isHumanInAim => humanFront;

    public float currentDistance => distance;

    public float sway => xSmooth2;

    public float swayVertical => ySmooth2;

    public Vector3 pivotOffset => targetPos;

    /// <summary>What the pivot offset was last smoothed toward (the sway bounds apply to it).</summary>
    internal Vector3 lastPivotGoal { get; private set; }

    // A jolt on hits, laid over the pose worked out here (see CameraKick).
    private CameraKick? kick;

    public override void Awake()
    {
        characterInputs = FindObjectOfType<CharacterInputs>();
    }

    public override void Start()
    {
        GlobalConstant.isPause = false;
        position = transform.position;
        temp_CameraDistance = cameraDistance;
        temp_offset = targetOffset;
        target = GameObject.FindWithTag("Player")?.transform;
        Vector3 angles = transform.eulerAngles;
        x = angles.Y;
        y = angles.X;
        _ = position;
    }

    public override void LateUpdate()
    {
        kick ??= GetComponent<CameraKick>();
        kick?.Restore(transform);
        LateUpdatePose();
        kick?.Apply(transform);
    }

    private void LateUpdatePose()
    {
        if (GlobalConstant.isGameOver || GlobalConstant.isPause || target == null)
        {
            return;
        }

        if (GlobalConstant.shootPos)
        {
            CameraShootingPos();
        }
        else
        {
            CameraNormalPos();
        }

        float dt = Time.deltaTime;
        switch (ControlManager.Mode())
        {
            case ControlMode.touch:
                {
                    Vector2 look = characterInputs?.look ?? Vector2.Zero;
                    x += look.X * xSpeed * 0.02f;
                    y -= look.Y * ySpeed * 0.02f;
                    break;
                }

            case ControlMode.simple:
                {
                    float mx = Input.GetAxis("Mouse X");
                    float my = Input.GetAxis("Mouse Y");
                    x += mx * xSpeed * 0.02f;
                    y -= my * ySpeed * 0.02f;
                    xSmooth2 = Mathf.SmoothDamp(xSmooth2, mx / 5f, ref xSmooth2Velocity, 0.1f, dt);
                    ySmooth2 = Mathf.SmoothDamp(ySmooth2, my / 5f, ref ySmooth2Velocity, 0.1f, dt);
                    break;
                }
        }

        DrawLine();
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        distance = Mathf.SmoothDamp(distance, cameraDistance + Math.Clamp(y / 30f, -100f, 0f), ref distanceVelocity, 0.2f, dt);
        xSmooth = Mathf.SmoothDamp(xSmooth, x, ref xVelocity, smoothTime, dt);
        ySmooth = Mathf.SmoothDamp(ySmooth, y, ref yVelocity, smoothTime, dt);
        rotation = QuaternionEx.Euler(ySmooth, xSmooth, 0f);

        Vector3 swayWorld = transform.TransformDirection(new Vector3(Math.Clamp(xSmooth2, -0.4f, 0.4f), 0f, 0f));
        Vector3 pivotGoal = swayWorld + new Vector3(0f, targetOffset.Y - Math.Clamp(ySmooth2, -0.2f, 0.2f), 0f);
        lastPivotGoal = pivotGoal;
        targetPos = Vector3Ex.SmoothDamp(targetPos, pivotGoal, ref pivotVelocity, smoothRotate, dt);

        Vector3 back = Vector3.Transform(-Vector3.UnitZ, rotation);
        Vector3 pivot = target.position + targetPos;
        float d = AdjustLineOfSight(pivot, back);
        transform.rotation = rotation;
        Vector3 side = transform.TransformDirection(new Vector3(targetOffset.X, 0f, 0.1f));
        transform.position = Vector3Ex.SmoothDamp(transform.position, pivot + side + (back * d), ref posVelocity, smoothTime, dt);
    }

    public override void OnGUI()
    {
        if (GlobalConstant.isGameOver || GlobalConstant.isOnGunShopingPoint || GlobalConstant.isPause || GlobalConstant.isguide || crosshairImage is null)
        {
            return;
        }

        int w = crosshairImage.width;
        int h = crosshairImage.height;
        var rect = new Rect((Screen.width / 2) - (w / 2), (Screen.height / 2) - (h / 2), w, h);
        GUI.DrawTexture(rect, humanFront && crosshairImage2 is not null ? crosshairImage2 : crosshairImage);
    }

    public void CameraShootingPos()
    {
        cameraDistance = ShotingCameraDistanc;
        targetOffset = ShootingtargetOffset;
    }

    public void CameraNormalPos()
    {
        cameraDistance = temp_CameraDistance;
        targetOffset = temp_offset;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return angle < min ? min : angle > max ? max : angle;
    }

    public float AdjustLineOfSight(Vector3 from, Vector3 direction)
    {
        return Physics.Raycast(from, direction, out RaycastHit hit, distance, lineOfSightMask) ? hit.distance : distance;
    }

    /// <summary>The aim ray: a character tagged "Human" in the aim takes a pending shot.</summary>
    public void DrawLine()
    {
        Camera? main = Camera.main;
        Vector3 forward = main != null ? main.transform.forward : transform.forward;
        if (!Physics.Raycast(transform.position, forward, out RaycastHit hit))
        {
            return;
        }

        GameObject hitObject = hit.collider.gameObject;
        if (!hitObject.CompareTag("Human"))
        {
            GlobalConstant.isFireing = false;
            humanFront = false;
            return;
        }

        humanFront = true;
        if (!GlobalConstant.isFireing)
        {
            return;
        }

        GlobalConstant.isFireing = false;
        Transform? child = hitObject.transform.childCount > 0 ? hitObject.transform.GetChild(0) : null;
        if (hitObject.GetComponent<StatusInGame>() is { } status)
        {
            status.hp = 0f;
        }

        // The effect rides on the body it hit.
        if (child != null && hiteEffect.Count > 0 && Packages.Weapons.ObjectPool.Instance is { } pool)
        {
            pool.Show(hiteEffect[0], child.position, child.rotation, 1f, hitObject.transform);
        }
    }

    /// <summary>An oscillator swinging between -angle/2 and +angle/2 as game time passes.</summary>
    public float CameraMotion(float speed, float angle)
    {
        float t = Time.time * speed;
        return Mathf.PingPong(t, angle) - (angle / 2f);
    }
}
