using System.Numerics;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Timing;

namespace CityRumble.Packages.Vehicles;

/// <summary>
/// A rigid body on ray-cast wheels: each wheel is a spring and damper along a ray to the road and a tyre
/// whose grip rises with its slip angle to a peak and falls off once it slides. An engine and gearbox
/// (<see cref="Drivetrain"/>) drive the driven wheels. Everything runs on the fixed step; the visual
/// wheels follow every frame. Cars and bikes differ in their wheels and in how they stay upright.
/// </summary>
public abstract class RaycastVehicle : Behaviour, IVehicleDrive
{
    /// <summary>What the wheels stand on: the road, the ground, kerbs and pavements, buildings' steps.</summary>
    public int groundMask = (1 << LayerMask.Default) | (1 << 11);

    public float wheelRadius = 0.36f;

    /// <summary>Spring travel above and below the ride height, metres.</summary>
    public float suspensionTravel = 0.3f;

    /// <summary>Share of the travel the spring is compressed at rest: the wheels sit where they were built then.</summary>
    public float restCompression = 0.5f;

    /// <summary>Damping of the springs as a share of critical damping.</summary>
    public float dampingRatio = 0.45f;

    /// <summary>Peak tyre grip (friction coefficient) and the share left once a tyre slides.</summary>
    public float grip = 1.1f;

    public float slideGrip = 0.72f;

    /// <summary>Slip angle (degrees) at which a tyre grips hardest.</summary>
    public float peakSlipAngle = 7f;

    /// <summary>
    /// How far up from the road toward the centre of mass the tyre forces act (0 road, 1 centre of
    /// mass): a raised point lowers the roll a hard turn gives, as a lower centre of mass would.
    /// </summary>
    public float rollInfluence = 0.6f;

    public float maxSteerAngle = 34f;

    /// <summary>The steering angle left at <see cref="steerNarrowSpeed"/> km/h and above.</summary>
    public float highSpeedSteerAngle = 9f;

    public float steerNarrowSpeed = 130f;

    /// <summary>How fast the wheels follow the steering input (full lock per second x this).</summary>
    public float steerSpeed = 3.5f;

    /// <summary>Brake force of all wheels together, newtons.</summary>
    public float brakeForce = 13000f;

    public float frontBrakeBias = 0.62f;

    public float handbrakeForce = 6000f;

    /// <summary>Rear grip left while the handbrake locks the rear wheels.</summary>
    public float handbrakeGrip = 0.55f;

    /// <summary>Air drag: newtons per (m/s) squared.</summary>
    public float airDrag = 0.85f;

    /// <summary>Rolling resistance: a share of each tyre's load.</summary>
    public float rollingResistance = 0.015f;

    /// <summary>Engine braking with the throttle off: newtons per m/s at the driven wheels.</summary>
    public float engineBraking = 60f;

    /// <summary>Downforce: newtons per (m/s) squared.</summary>
    public float downforce = 1.2f;

    /// <summary>
    /// Wheels whose ray is cast each step, taking turns; the others meet the road's plane their last ray
    /// found. All of them for a driven car; fewer for traffic on the flat roads, where the plane is the road.
    /// </summary>
    public int groundRaysPerStep = 4;

    /// <summary>Seconds on its roof, side or stuck before it is set back on its wheels.</summary>
    public float recoverAfter = 3f;

    public Drivetrain drivetrain = new();

    /// <summary>The engine loop (its pitch follows the revolutions), the tyre squeal, crashes and the horn.</summary>
    public AudioClip? engineSound;

    public AudioClip? skidSound;

    public AudioClip? crashSound;

    public AudioClip? hornSound;

    /// <summary>Revolutions at which the engine loop plays at its own pitch.</summary>
    public float engineSoundRpm = 1440f;

    /// <summary>Set while someone drives: the engine runs and sounds.</summary>
    public bool engineOn;

    protected readonly List<VehicleWheel> wheels = [];
    protected Rigidbody? body;
    protected Vector3 comLocal;
    protected float totalMass;

    private float throttleValue;
    private float brakeValue;
    private float steerValue;
    private float steerInput;
    private float upsideDownClock;
    private float stuckClock;
    private bool warnedInput;
    private AudioSource? engineSource;
    private AudioSource? tyreSource;
    private AudioSource? fxSource;
    private bool ready;
    private float hornClock;
    private bool visualsAtRest;
    private bool settleSleepPending;
    private float safeClock;
    private bool hasSafePlace;
    private bool anchored;
    private Vector3 anchor;
    private Vector3 safePlace;
    private int rayTurn;

    public float throttle
    {
        get => throttleValue;
        set => throttleValue = Clean(value, 0f, 1f, "throttle");
    }

    public float brake
    {
        get => brakeValue;
        set => brakeValue = Clean(value, 0f, 1f, "brake");
    }

    public float steer
    {
        get => steerInput;
        set => steerInput = Clean(value, -1f, 1f, "steer");
    }

    public bool handbrake { get; set; }

    /// <summary>Held: all the brakes hold it where it stands, without the gearbox reading it as a wish to reverse.</summary>
    public bool holdBrake { get; set; }

    /// <summary>Held: the horn sounds.</summary>
    public bool horn { get; set; }

    public float speedKmh { get; private set; }

    public float rpm => drivetrain.rpm;

    public float maxRpm => drivetrain.maxRpm;

    public int gear => drivetrain.gear;

    public float shiftPower => drivetrain.shiftPower;

    /// <summary>The wheels' angle now (degrees, + to the right).</summary>
    public float steerAngle { get; private set; }

    /// <summary>Wheels touching the road after the last step.</summary>
    public int groundedWheels { get; private set; }

    /// <summary>Some tyre slides (the squeal plays).</summary>
    public bool sliding { get; private set; }

    /// <summary>How many times it has been set back on its wheels.</summary>
    public int recoveries { get; private set; }

    public bool automatic
    {
        get => drivetrain.automatic;
        set => drivetrain.automatic = value;
    }

    public IReadOnlyList<VehicleWheel> Wheels => wheels;

    public void ShiftUp() => drivetrain.ShiftUp();

    public void ShiftDown() => drivetrain.ShiftDown();

    /// <summary>Compression of each wheel's spring after the last step, 0 (hanging) to 1 (bottomed), in build order.</summary>
    public float Compression(int wheel) => wheels[wheel].compression / MathF.Max(1e-3f, 2f * suspensionTravel);

    public override void Awake()
    {
        body = GetComponent<Rigidbody>();
        BuildWheels();
        comLocal = CentreOfMass();
        totalMass = body?.mass ?? 1f;
        SetSprings();
        drivetrain.Reset();
        steerValue = 0f;
    }

    public override void Start()
    {
        engineSource = MakeSource("EngineSound", engineSound, true);
        tyreSource = MakeSource("TyreSound", skidSound, true);
        fxSource = MakeSource("VehicleSounds", null, false);
        ready = true;
    }

    /// <summary>The named wheels of this kind of vehicle, with their roles.</summary>
    protected abstract void BuildWheels();

    protected void AddWheel(string part, bool steers, bool driven, bool front)
    {
        Transform? t = transform.Find(part);
        if (t is null)
        {
            Debug.LogWarning($"{GetType().Name} on '{gameObject.name}': no wheel named '{part}'");
            return;
        }

        wheels.Add(new VehicleWheel
        {
            visual = t,
            name = part,
            restLocal = t.localPosition,
            baseRotation = t.localRotation,
            steers = steers,
            driven = driven,
            front = front,
            side = MathF.Sign(t.localPosition.X),
        });
    }

    /// <summary>Spring rates from each wheel's share of the weight, so the body rests level at its built height.</summary>
    private void SetSprings()
    {
        float g = MathF.Max(0.1f, Physics.gravity.Length());
        int front = wheels.Count(w => w.front);
        int rear = wheels.Count - front;
        if (wheels.Count == 0)
        {
            return;
        }

        float frontZ = front > 0 ? wheels.Where(w => w.front).Average(w => w.restLocal.Z) : 0f;
        float rearZ = rear > 0 ? wheels.Where(w => !w.front).Average(w => w.restLocal.Z) : 0f;
        float frontShare = front > 0 && rear > 0 && frontZ - rearZ > 0.01f
            ? Mathf.Clamp((comLocal.Z - rearZ) / (frontZ - rearZ), 0.1f, 0.9f)
            : front > 0 ? 1f : 0f;
        foreach (VehicleWheel w in wheels)
        {
            float share = w.front ? frontShare / front : (1f - frontShare) / rear;
            w.load = share * totalMass;
            float rest = MathF.Max(0.01f, restCompression * 2f * suspensionTravel);
            w.spring = w.load * g / rest;
            w.damper = 2f * dampingRatio * MathF.Sqrt(w.spring * w.load);
            w.mountLocal = w.restLocal + new Vector3(0f, (2f * suspensionTravel) - rest, 0f);
        }
    }

    private Vector3 CentreOfMass()
    {
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (BoxCollider c in GetComponentsInChildren<BoxCollider>())
        {
            if (c.isTrigger)
            {
                continue;
            }

            Vector3 s = c.size * c.transform.lossyScale;
            float v = MathF.Abs(s.X * s.Y * s.Z);
            sum += transform.InverseTransformPoint(c.transform.TransformPoint(c.center)) * v;
            total += v;
        }

        return total > 0f ? sum / total : new Vector3(0f, wheelRadius * 2f, 0f);
    }

    private AudioSource? MakeSource(string name, AudioClip? clip, bool loop)
    {
        if (clip is null && loop)
        {
            return null;
        }

        var go = new GameObject(name, transform);
        AudioSource s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.loop = loop;
        s.clip = clip;
        s.spatialBlend = 1f;
        s.minDistance = 4f;
        s.maxDistance = 120f;
        return s;
    }

    public override void FixedUpdate()
    {
        if (settleSleepPending && body is { isKinematic: true })
        {
            // Asleep, a still body costs the physics nothing; whatever drives into it still meets it.
            settleSleepPending = false;
            body.Sleep();
        }

        if (body is null || body.isKinematic)
        {
            speedKmh = 0f;
            groundedWheels = 0;
            sliding = false;
            return;
        }

        float dt = Time.fixedDeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        Vector3 v = body.velocity;
        Quaternion rot = body.rotation;
        Vector3 up = QuaternionEx.Up(rot);
        Vector3 fwd = QuaternionEx.Forward(rot);
        Vector3 com = body.position + Vector3.Transform(comLocal, rot);
        float forwardSpeed = Vector3.Dot(v, fwd);
        speedKmh = forwardSpeed * 3.6f;

        // Steering: the wheels follow the input at a steady rate, within an angle that narrows with speed.
        steerValue = Mathf.MoveTowards(steerValue, steerInput, steerSpeed * dt);
        float lockAngle = Mathf.Lerp(maxSteerAngle, highSpeedSteerAngle, MathF.Abs(speedKmh) / MathF.Max(1f, steerNarrowSpeed));
        steerAngle = LimitSteer(steerValue * lockAngle, forwardSpeed);

        // Which way the driver wants to go decides which pedal is the accelerator.
        float accelerator = throttleValue;
        float serviceBrake = brakeValue;
        if (drivetrain.automatic)
        {
            if (drivetrain.gear >= 1 && brakeValue > 0.1f && throttleValue < 0.1f && speedKmh < 1.5f)
            {
                drivetrain.SetGear(Drivetrain.Reverse);
            }
            else if (drivetrain.gear <= 0 && throttleValue > 0.1f && speedKmh > -1.5f)
            {
                drivetrain.SetGear(1);
            }

            if (drivetrain.gear == Drivetrain.Reverse)
            {
                (accelerator, serviceBrake) = (brakeValue, throttleValue);
            }
        }

        if (!engineOn)
        {
            accelerator = 0f;
        }

        if (holdBrake)
        {
            // Every wheel held, whatever the gearbox: a standing car is not shoved about by passers-by.
            accelerator = 0f;
            serviceBrake = 1f;
        }

        float drivenOmega = 0f;
        int driven = 0;
        foreach (VehicleWheel w in wheels)
        {
            if (w.driven)
            {
                drivenOmega += w.omega;
                driven++;
            }
        }

        drivenOmega = driven > 0 ? drivenOmega / driven : 0f;
        float wheelTorque = drivetrain.Step(drivenOmega, accelerator, dt);

        int grounded = 0;
        bool anySliding = false;
        int castEvery = wheels.Count;
        int casts = Math.Clamp(groundRaysPerStep, 1, Math.Max(1, castEvery));
        rayTurn = (rayTurn + casts) % Math.Max(1, castEvery);
        for (int wi = 0; wi < wheels.Count; wi++)
        {
            VehicleWheel w = wheels[wi];
            Vector3 mount = body.position + Vector3.Transform(w.mountLocal, rot);
            Vector3 down = SuspensionDown(rot);
            float reach = (2f * suspensionTravel) + wheelRadius;
            w.prevCompression = w.compression;
            bool cast = casts >= castEvery || ((wi - rayTurn + castEvery) % castEvery) < casts;
            if (!FindGround(w, cast, mount, down, reach, out Vector3 hitPoint, out Vector3 hitNormal, out float hitDistance))
            {
                w.grounded = false;
                w.compression = 0f;
                w.sliding = false;
                w.omega = Mathf.Lerp(w.omega, w.driven && accelerator > 0f ? w.omega + (wheelTorque * dt / 2f) : w.omega, 0.5f) * 0.99f;
                continue;
            }

            grounded++;
            w.grounded = true;
            w.contact = hitPoint;
            w.normal = hitNormal;
            w.compression = MathF.Min(reach - hitDistance, 2f * suspensionTravel + 0.1f);
            float compressionSpeed = (w.compression - w.prevCompression) / dt;
            float spring = (w.spring * w.compression) + (w.damper * compressionSpeed);
            if (w.compression > 2f * suspensionTravel)
            {
                // The bump stop: hard, so a landing does not put the body on the road.
                spring += w.spring * 8f * (w.compression - (2f * suspensionTravel));
            }

            spring = MathF.Max(0f, spring);
            body.AddForceAtPosition(-down * spring, mount);

            // The tyre: its own heading on the road's plane.
            Quaternion wheelRot = w.steers ? rot * QuaternionEx.Euler(0f, steerAngle, 0f) : rot;
            Vector3 n = hitNormal;
            Vector3 f = QuaternionEx.Forward(wheelRot);
            f -= n * Vector3.Dot(f, n);
            if (f.LengthSquared() < 1e-6f)
            {
                continue;
            }

            f = Vector3.Normalize(f);
            Vector3 s = Vector3.Cross(n, f);
            Vector3 pv = body.velocity + Vector3.Cross(body.angularVelocity, hitPoint - com);
            float vf = Vector3.Dot(pv, f);
            float vs = Vector3.Dot(pv, s);
            float g = MathF.Max(0.1f, Physics.gravity.Length());
            float mass = MathF.Max(w.load * 0.5f, spring / g);
            w.omega = vf / wheelRadius;

            // Along the tyre: drive, brakes, the handbrake, engine braking and rolling.
            float fx = 0f;
            if (w.driven && driven > 0)
            {
                fx += wheelTorque / driven / wheelRadius;
                if (accelerator <= 0.01f && drivetrain.gear != Drivetrain.Neutral)
                {
                    fx -= vf * engineBraking / driven;
                }
            }

            float brakeShare = wheels.Count > 2 ? (w.front ? frontBrakeBias : 1f - frontBrakeBias) / 2f : w.front ? frontBrakeBias : 1f - frontBrakeBias;
            float stopping = serviceBrake * brakeForce * brakeShare;
            bool locked = handbrake && !w.front;
            if (locked)
            {
                stopping += handbrakeForce / MathF.Max(1, wheels.Count(x => !x.front));
            }

            stopping += rollingResistance * spring;

            // Brakes stop the wheel, never push it back the other way.
            float canStop = MathF.Abs(vf) * mass / dt;
            fx -= MathF.Sign(vf) * MathF.Min(stopping, canStop);

            // Across the tyre: grip rises with the slip angle to a peak, then falls off as it slides.
            float slipAngle = MathF.Atan2(MathF.Abs(vs), MathF.Max(MathF.Abs(vf), 0.5f)) * 180f / MathF.PI;
            float x = slipAngle / MathF.Max(0.1f, peakSlipAngle);
            float curve = x < 1f ? x * (2f - x) : 1f - ((1f - slideGrip) * MathF.Min(1f, (x - 1f) / 2f));
            float mu = grip * (locked ? handbrakeGrip : 1f);
            float available = mu * spring;
            float fy = -MathF.Sign(vs) * MathF.Min(available * curve, MathF.Abs(vs) * mass / dt * 0.9f);

            // The friction circle: pulling hard along the tyre leaves less across it.
            float demand = MathF.Sqrt((fx * fx) + (fy * fy));
            float limit = available * (w.sliding ? slideGrip / 0.9f : 1f);
            w.sliding = x > 1.6f || (locked && MathF.Abs(vf) > 2f) || demand > limit * 1.05f;
            if (demand > limit && demand > 0f)
            {
                fx *= limit / demand;
                fy *= limit / demand;
            }

            anySliding |= w.sliding && (MathF.Abs(vs) > 1.5f || MathF.Abs(vf) > 2f);
            Vector3 at = TyreForcePoint(hitPoint, com, up);
            body.AddForceAtPosition((f * fx) + (s * fy), at);
        }

        groundedWheels = grounded;
        sliding = anySliding;
        HoldInPlace(dt, grounded);

        // Where it last stood square on all its wheels: a vehicle beached or overturned goes back there.
        safeClock += dt;
        if (grounded == wheels.Count && up.Y > 0.9f && safeClock >= 0.5f)
        {
            safeClock = 0f;
            hasSafePlace = true;
            safePlace = body.position;
        }
        ExtraForces(dt, rot, up, fwd, com, v);

        // The air and downforce.
        float speed = v.Length();
        if (speed > 0.1f)
        {
            body.AddForce(-v * speed * airDrag);
            if (grounded > 0)
            {
                body.AddForce(-up * speed * speed * downforce);
            }
        }

        Recover(dt, up, speed);
    }

    // Held on all its brakes, a standing vehicle keeps to the spot it stopped on: the tyres' grip pulls it
    // back against whoever leans on it, up to what the grip of all its wheels could bear.
    private void HoldInPlace(float dt, int grounded)
    {
        if (!holdBrake || grounded == 0 || body is null)
        {
            anchored = false;
            return;
        }

        if (!anchored)
        {
            anchored = true;
            anchor = body.position;
        }

        Vector3 off = anchor - body.position;
        off.Y = 0f;
        if (off.LengthSquared() > 1f)
        {
            // Shoved a long way (or it crept while stopping): it holds where it is now.
            anchor = body.position;
            off = Vector3.Zero;
        }

        Vector3 v = body.velocity;
        v.Y = 0f;
        float m = body.mass;
        Vector3 pull = (off * (m * 40f)) - (v * (m * 0.5f / dt));
        float most = grip * m * MathF.Max(0.1f, Physics.gravity.Length()) * grounded / Math.Max(1, wheels.Count);
        if (pull.LengthSquared() > most * most)
        {
            pull = Vector3.Normalize(pull) * most;
        }

        body.AddForce(pull);
    }

    // The road under a wheel: its own ray when it is its turn (or it knows no road), else its last plane.
    private bool FindGround(VehicleWheel w, bool cast, Vector3 mount, Vector3 down, float reach, out Vector3 point, out Vector3 normal, out float distance)
    {
        if (!cast && w.hasPlane)
        {
            float across = Vector3.Dot(down, w.planeNormal);
            if (across < -0.5f)
            {
                distance = Vector3.Dot(w.planePoint - mount, w.planeNormal) / across;
                point = mount + (down * distance);
                normal = w.planeNormal;
                return distance >= 0f && distance <= reach;
            }
        }

        if (Physics.Raycast(mount, down, out RaycastHit hit, reach, groundMask, QueryTriggerInteraction.Ignore) && hit.collider.attachedRigidbody != body)
        {
            w.hasPlane = true;
            w.planePoint = hit.point;
            w.planeNormal = hit.normal;
            point = hit.point;
            normal = hit.normal;
            distance = hit.distance;
            return true;
        }

        w.hasPlane = false;
        point = default;
        normal = default;
        distance = 0f;
        return false;
    }

    /// <summary>Where a tyre's grip acts: raised from the road toward the centre of mass by <see cref="rollInfluence"/>.</summary>
    protected virtual Vector3 TyreForcePoint(Vector3 contact, Vector3 com, Vector3 up) =>
        contact + (up * (Vector3.Dot(com - contact, up) * rollInfluence));

    /// <summary>The steering angle the vehicle can take at this speed (m/s).</summary>
    protected virtual float LimitSteer(float angle, float speed) => angle;

    /// <summary>The direction the suspension rays are cast in.</summary>
    protected virtual Vector3 SuspensionDown(Quaternion rot) => -QuaternionEx.Up(rot);

    /// <summary>What keeps this kind of vehicle on its wheels: anti-roll bars, a rider's balance.</summary>
    protected abstract void ExtraForces(float dt, Quaternion rot, Vector3 up, Vector3 fwd, Vector3 com, Vector3 velocity);

    /// <summary>On its roof or side, or stuck off its wheels, for <see cref="recoverAfter"/> seconds: set back on them.</summary>
    private void Recover(float dt, Vector3 up, float speed)
    {
        bool overturned = up.Y < 0.4f && speed < 4f;
        bool stuck = groundedWheels < Math.Min(2, wheels.Count) && speed < 1f;
        upsideDownClock = overturned ? upsideDownClock + dt : 0f;
        stuckClock = stuck && !overturned ? stuckClock + dt : 0f;
        if (upsideDownClock >= recoverAfter || stuckClock >= recoverAfter)
        {
            string why = upsideDownClock >= recoverAfter ? "on its roof or side" : "stuck off its wheels";
            Debug.Log($"{GetType().Name} on '{gameObject.name}': {why} for {recoverAfter:0.#} s, set back on its wheels");
            Vector3 here = body!.position;
            SetUpright(hasSafePlace && Vector3.Distance(safePlace, here) < 25f ? safePlace + new Vector3(0f, 0.5f, 0f) : here + new Vector3(0f, 1.2f, 0f));
        }
    }

    /// <summary>Puts the vehicle upright at <paramref name="near"/> (keeping its heading), at rest on the road below.</summary>
    public void SetUpright(Vector3 near)
    {
        if (body is null)
        {
            return;
        }

        Vector3 f = transform.forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-4f)
        {
            f = transform.up;
            f.Y = 0f;
        }

        float yaw = f.LengthSquared() > 1e-6f ? MathF.Atan2(f.X, f.Z) * 180f / MathF.PI : 0f;
        Vector3 at = near;
        if (Physics.Raycast(near + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out RaycastHit ground, 12f, groundMask, QueryTriggerInteraction.Ignore)
            && ground.collider.attachedRigidbody != body)
        {
            at = ground.point + new Vector3(0f, 0.15f, 0f);
        }

        transform.rotation = QuaternionEx.Euler(0f, yaw, 0f);
        body.Teleport(at);
        upsideDownClock = 0f;
        stuckClock = 0f;
        recoveries++;
        foreach (VehicleWheel w in wheels)
        {
            w.compression = 0f;
            w.prevCompression = 0f;
            w.omega = 0f;
            w.hasPlane = false;
        }

        drivetrain.Reset();
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (settled && visualsAtRest)
        {
            // Held still: the wheels already show where they rest, and nothing sounds.
            return;
        }

        visualsAtRest = settled;
        foreach (VehicleWheel w in wheels)
        {
            // The wheel sits where its spring is, turns with the steering and rolls with the road.
            float travel = settled ? restCompression * 2f * suspensionTravel : w.grounded ? w.compression : 0f;
            Vector3 local = w.mountLocal - new Vector3(0f, (2f * suspensionTravel) - travel, 0f);
            w.visual.localPosition = local;
            w.spin = (w.spin + (w.omega * dt * 180f / MathF.PI)) % 360f;
            float yaw = w.steers ? steerAngle : 0f;
            w.visual.localRotation = QuaternionEx.Euler(0f, yaw, 0f) * QuaternionEx.Euler(w.spin, 0f, 0f) * w.baseRotation;
        }

        if (ready)
        {
            Sounds(dt);
        }
    }

    private void Sounds(float dt)
    {
        if (engineSource is not null)
        {
            if (engineOn && !engineSource.isPlaying)
            {
                engineSource.Play();
            }
            else if (!engineOn && engineSource.isPlaying)
            {
                engineSource.Stop();
            }

            engineSource.pitch = Mathf.Clamp(drivetrain.rpm / MathF.Max(1f, engineSoundRpm), 0.5f, 5f);
            engineSource.volume = 0.35f + (0.45f * throttleValue);
        }

        if (tyreSource is not null)
        {
            bool squeal = sliding && groundedWheels > 0;
            if (squeal && !tyreSource.isPlaying)
            {
                tyreSource.Play();
            }
            else if (!squeal && tyreSource.isPlaying)
            {
                tyreSource.Stop();
            }

            tyreSource.volume = Mathf.Clamp01(MathF.Abs(speedKmh) / 40f) * 0.7f;
        }

        hornClock -= dt;
        if (horn && hornSound is not null && fxSource is not null && hornClock <= 0f)
        {
            fxSource.PlayOneShot(hornSound, 0.8f);
            hornClock = hornSound.length * 0.9f;
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        float speed = collision.relativeVelocity.Length();
        if (body is { isKinematic: true } && collision.rigidbody is { isKinematic: false })
        {
            // A parked vehicle is set free by the first moving thing that hits it.
            Release();
        }

        if (speed >= 2.5f && crashSound is not null && fxSource is not null)
        {
            fxSource.PlayOneShot(crashSound, Mathf.Clamp((speed - 1.5f) / 14f, 0.15f, 1f));
        }
    }

    /// <summary>Holds the body still (kinematic): a parked vehicle costs nothing and pushes back like a wall.</summary>
    public void Settle()
    {
        if (body is null || body.isKinematic)
        {
            return;
        }

        body.isKinematic = true;
        settleSleepPending = true;
        foreach (VehicleWheel w in wheels)
        {
            w.omega = 0f;
            w.sliding = false;
        }

        engineSource?.Stop();
        tyreSource?.Stop();
    }

    /// <summary>Lets the body move again under its wheels.</summary>
    public void Release()
    {
        if (body is { isKinematic: true })
        {
            body.isKinematic = false;
            body.WakeUp();
        }
    }

    public bool settled => body is { isKinematic: true };

    /// <summary>Clears the driver's inputs (someone got out, the traffic let go).</summary>
    public void ClearInputs()
    {
        throttleValue = 0f;
        brakeValue = 0f;
        steerInput = 0f;
        handbrake = false;
        holdBrake = false;
        horn = false;
    }

    private float Clean(float value, float min, float max, string what)
    {
        if (float.IsFinite(value))
        {
            return Mathf.Clamp(value, min, max);
        }

        if (!warnedInput)
        {
            warnedInput = true;
            Debug.LogWarning($"{GetType().Name} on '{gameObject.name}': {what} {value} is not a number, taken as 0");
        }

        return 0f;
    }
}
