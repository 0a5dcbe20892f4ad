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

    /// <summary>
    /// Layers the camera keeps out of: ground, buildings, vehicles and bodies. Empty (the default)
    /// leaves the camera where the framing puts it.
    /// </summary>
    public int collisionMask;

    /// <summary>The ball round the lens that keeps out of them; smaller than the fighter's own capsule.</summary>
    public float collisionRadius = 0.2f;

    /// <summary>How far the near plane's corners keep from whatever the camera stays out of.</summary>
    public float collisionMargin = 0.05f;

    /// <summary>The followed fighter fades out when the camera comes this near his body, and is hidden at <see cref="hideDistance"/>.</summary>
    public float fadeDistance = 0.7f;

    public float hideDistance = 0.25f;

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

    /// <summary>How much of the followed fighter shows: 1 in full, 0 hidden because the camera is at his body.</summary>
    public float targetOpacity => fade.opacity;

    private readonly CameraFade fade = new();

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
                    float mx = Actions.LookX();
                    float my = Actions.LookY();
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
        Vector3 goal = pivot + side + (back * d);
        if (collisionMask == 0)
        {
            transform.position = Vector3Ex.SmoothDamp(transform.position, goal, ref posVelocity, smoothTime, dt);
            return;
        }

        // Kept clear before and after the smoothing: the goal so the camera heads for a free spot,
        // the smoothed position so it never lags into a wall or the road on its way there.
        Vector3 head = target.position + new Vector3(0f, targetOffset.Y, 0f);
        goal = KeepClear(head, goal);
        Vector3 smoothed = Vector3Ex.SmoothDamp(transform.position, goal, ref posVelocity, smoothTime, dt);
        Vector3 clear = KeepClear(head, smoothed);
        if (Vector3.DistanceSquared(clear, smoothed) > 1e-6f)
        {
            // Held back by something: the speed it had would carry it on through the fighter next frame.
            posVelocity = Vector3.Zero;
        }

        transform.position = clear;
        fade.Apply(target, transform.position, fadeDistance, hideDistance);
    }

    public override void OnDisable() => fade.Restore();

    /// <summary>
    /// Where the camera may stand on its way from the fighter's head to <paramref name="wanted"/>: a ball
    /// round the lens short of anything in <see cref="collisionMask"/>, its near plane's corners in
    /// front of it, and above the ground.
    /// </summary>
    internal Vector3 KeepClear(Vector3 head, Vector3 wanted)
    {
        Vector3 toCam = wanted - head;
        float length = toCam.Length();
        if (length < 1e-4f)
        {
            return wanted;
        }

        Vector3 dir = toCam / length;
        float keep = 1f;

        // The ball fits inside the fighter's capsule at his head, so it starts clear of walls he stands against.
        if (Physics.SphereCast(head, collisionRadius, dir, out RaycastHit ball, length, collisionMask)
            && (target == null || !ball.collider.transform.IsChildOf(target)))
        {
            keep = MathF.Max(0f, ball.distance - 0.01f) / length;
        }

        // The near plane reaches further than the ball where the view runs along a wall.
        Camera? cam = GetComponent<Camera>();
        float near = cam?.nearClipPlane ?? 0.3f;
        float halfH = MathF.Tan((cam?.fieldOfView ?? 60f) * 0.5f * Mathf.Deg2Rad) * near;
        float halfW = halfH * (cam?.aspect ?? (16f / 9f));
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, transform.rotation);
        Vector3 right = Vector3.Transform(Vector3.UnitX, transform.rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, transform.rotation);
        for (int i = 0; i < 4; i++)
        {
            Vector3 corner = (fwd * near) + (right * (i % 2 == 0 ? halfW : -halfW)) + (up * (i < 2 ? halfH : -halfH));
            Vector3 ray = toCam + corner;
            float rayLength = ray.Length();
            if (CastPastTarget(head, ray / rayLength, rayLength, out _, out float hitAt))
            {
                keep = MathF.Min(keep, MathF.Max(0f, hitAt - collisionMargin) / rayLength);
            }
        }

        Vector3 at = keep < 1f ? head + (toCam * keep) : wanted;

        // A last guard under the lens: a cast that grazed the road at a low angle can leave it a hair too low.
        float clearance = MathF.Max(collisionRadius, halfH) + collisionMargin;
        float drop = head.Y - at.Y + clearance;
        if (drop > 0f && CastPastTarget(new Vector3(at.X, head.Y, at.Z), -Vector3.UnitY, drop, out RaycastHit floor, out _)
            && floor.collider.attachedRigidbody is null && floor.point.Y > at.Y - clearance)
        {
            at.Y = MathF.Min(floor.point.Y + clearance, head.Y);
        }

        return at;
    }

    // The fighter's own colliders never hold the camera off: near him it fades him out instead.
    private bool CastPastTarget(Vector3 from, Vector3 direction, float length, out RaycastHit hit, out float at)
    {
        float travelled = 0f;
        at = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (!Physics.Raycast(from + (direction * travelled), direction, out hit, length - travelled, collisionMask))
            {
                return false;
            }

            if (target == null || !hit.collider.transform.IsChildOf(target))
            {
                at = travelled + hit.distance;
                return true;
            }

            travelled += hit.distance + 0.01f;
            if (travelled >= length)
            {
                break;
            }
        }

        hit = default;
        return false;
    }

    public override void OnGUI()
    {
        if (GlobalConstant.isGameOver || GlobalConstant.isOnGunShopingPoint || GlobalConstant.isPause || GlobalConstant.isguide || crosshairImage is null || State.LoadingScreen.anyShowing)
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
        if (hitObject.GetComponent<Player.BikeRiderDeathController>() is { } rider)
        {
            rider.isDead = true;
        }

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
