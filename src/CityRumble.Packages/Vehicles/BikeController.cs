using System.Numerics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;

namespace CityRumble.Packages.Vehicles;

/// <summary>
/// A motorbike: two ray-cast wheels in line, the front one steering, the rear one driven. Its rider's
/// balance is a controller that leans it into a turn as far as the turn needs and holds it upright
/// otherwise; its tyre forces act at the centre of mass, so they turn it without tipping it.
/// </summary>
public class BikeController : RaycastVehicle
{
    /// <summary>The most it leans, degrees.</summary>
    public float maxLean = 42f;

    /// <summary>How hard the balance pulls toward the lean wanted (1/s^2) and how it damps the roll (1/s).</summary>
    public float leanStiffness = 700f;

    public float leanDamping = 45f;

    /// <summary>The lean wanted now, degrees (+ to the right).</summary>
    public float targetLean { get; private set; }

    /// <summary>The lean now, degrees (+ to the right).</summary>
    public float lean { get; private set; }

    public BikeController()
    {
        wheelRadius = 0.34f;
        suspensionTravel = 0.16f;
        rollInfluence = 1f;
        maxSteerAngle = 30f;
        highSpeedSteerAngle = 5f;
        brakeForce = 2900f;
        frontBrakeBias = 0.7f;
        handbrakeForce = 1300f;
        airDrag = 0.32f;
        engineBraking = 14f;
        downforce = 0.1f;
        drivetrain = new Drivetrain
        {
            idleRpm = 1200f,
            maxRpm = 10500f,
            peakTorqueRpm = 7500f,
            peakTorque = 72f,
            gearRatios = [3.0f, 2.1f, 1.65f, 1.36f, 1.16f, 1.0f],
            reverseRatio = 3.2f,
            finalDrive = 5.0f,
            upshiftRpm = 9600f,
            downshiftRpm = 4200f,
            launchRpm = 4800f,
            shiftTime = 0.2f,
        };
    }

    protected override void BuildWheels()
    {
        AddWheel(VehicleParts.BikeWheelFront, steers: true, driven: false, front: true);
        AddWheel(VehicleParts.BikeWheelRear, steers: false, driven: true, front: false);
    }

    // No sharper than the most lean can hold: tan(lean) = v^2 * tan(steer) / (wheelbase * g).
    protected override float LimitSteer(float angle, float speed)
    {
        float v2 = speed * speed;
        if (v2 < 1f)
        {
            return angle;
        }

        float g = MathF.Max(0.1f, Physics.gravity.Length());
        float most = MathF.Atan(MathF.Tan(maxLean * 0.9f * MathF.PI / 180f) * g * Wheelbase() / v2) * 180f / MathF.PI;
        return Mathf.Clamp(angle, -most, most);
    }

    private float Wheelbase()
    {
        VehicleWheel? front = wheels.Find(w => w.front);
        VehicleWheel? rear = wheels.Find(w => !w.front);
        return front is not null && rear is not null ? MathF.Max(0.5f, front.restLocal.Z - rear.restLocal.Z) : 1.5f;
    }

    // A leaning bike's springs act straight up, as a rider keeps the weight over the tyres.
    protected override Vector3 SuspensionDown(Quaternion rot) => -Vector3.UnitY;

    protected override void ExtraForces(float dt, Quaternion rot, Vector3 up, Vector3 fwd, Vector3 com, Vector3 velocity)
    {
        if (body is null)
        {
            return;
        }

        // The lean a steady turn at this speed and steering needs: tan(lean) = v^2 * curvature / g.
        float wheelbase = Wheelbase();
        float speed = Vector3.Dot(velocity, fwd);
        float curvature = MathF.Tan(steerAngle * MathF.PI / 180f) / wheelbase;
        float g = MathF.Max(0.1f, Physics.gravity.Length());
        float wanted = MathF.Atan(speed * speed * curvature / g) * 180f / MathF.PI;
        targetLean = groundedWheels > 0 ? Mathf.Clamp(wanted, -maxLean, maxLean) : 0f;

        Vector3 right = QuaternionEx.Right(rot);
        lean = MathF.Atan2(-right.Y, up.Y) * 180f / MathF.PI;
        float leanRate = -Vector3.Dot(body.angularVelocity, fwd) * 180f / MathF.PI;
        float accel = (leanStiffness * (targetLean - lean)) - (leanDamping * leanRate);
        body.AddTorque(-fwd * accel * MathF.PI / 180f, ForceMode.Acceleration);

        // No pitching over the bars or wheelies beyond what the springs allow.
        Vector3 side = right;
        float pitchRate = Vector3.Dot(body.angularVelocity, side);
        body.AddTorque(-side * pitchRate * 4f, ForceMode.Acceleration);
    }
}
