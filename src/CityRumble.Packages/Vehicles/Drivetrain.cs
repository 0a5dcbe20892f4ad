using CityRumble.Engine.Mathematics;

namespace CityRumble.Packages.Vehicles;

/// <summary>
/// An engine and its gearbox: a torque curve over the revolutions, forward gears, neutral and reverse,
/// shifted by itself (automatic) or by the driver (manual). While a gear engages the drive comes back
/// gradually (<see cref="shiftPower"/> 0 to 100), as a clutch would let it in.
/// </summary>
public sealed class Drivetrain
{
    public const int Reverse = -1;
    public const int Neutral = 0;

    private const float RadPerSecToRpm = 60f / (2f * MathF.PI);

    public float idleRpm = 900f;

    /// <summary>The limiter: no drive at or above it.</summary>
    public float maxRpm = 7000f;

    public float peakTorqueRpm = 4200f;

    /// <summary>Newton metres at the crank at <see cref="peakTorqueRpm"/>.</summary>
    public float peakTorque = 260f;

    /// <summary>Share of the peak torque left at idle and at the limiter.</summary>
    public float torqueAtIdle = 0.6f;

    public float torqueAtMax = 0.72f;

    /// <summary>Ratios of the forward gears, first gear first.</summary>
    public float[] gearRatios = [3.4f, 2.15f, 1.5f, 1.15f, 0.92f];

    public float reverseRatio = 3.3f;

    public float finalDrive = 3.9f;

    public float efficiency = 0.85f;

    public bool automatic = true;

    public float upshiftRpm = 6300f;

    public float downshiftRpm = 2600f;

    /// <summary>Seconds from the moment a gear is chosen until it pulls with full power.</summary>
    public float shiftTime = 0.3f;

    /// <summary>Revolutions the clutch lets the engine hold while the car is too slow for the gear.</summary>
    public float launchRpm = 3200f;

    /// <summary>How fast the needle follows the engine (1/s).</summary>
    public float rpmResponse = 12f;

    private float shiftClock;

    public int gear { get; private set; } = 1;

    public float rpm { get; private set; } = 900f;

    public float shiftPower => shiftTime <= 0f ? 100f : Mathf.Clamp01(shiftClock / shiftTime) * 100f;

    public bool shifting => shiftPower < 100f;

    public int topGear => gearRatios.Length;

    /// <summary>Overall ratio from the engine to the wheels in the current gear (0 in neutral).</summary>
    public float Ratio => gear switch
    {
        Neutral => 0f,
        Reverse => reverseRatio * finalDrive,
        _ => gearRatios[Math.Clamp(gear, 1, gearRatios.Length) - 1] * finalDrive,
    };

    /// <summary>Crank torque at full throttle at <paramref name="atRpm"/>: rises to the peak, then falls to the limiter.</summary>
    public float Torque(float atRpm)
    {
        if (atRpm >= maxRpm)
        {
            return 0f;
        }

        float share = atRpm <= peakTorqueRpm
            ? Mathf.Lerp(torqueAtIdle, 1f, SmoothStep((atRpm - idleRpm) / MathF.Max(1f, peakTorqueRpm - idleRpm)))
            : Mathf.Lerp(1f, torqueAtMax, (atRpm - peakTorqueRpm) / MathF.Max(1f, maxRpm - peakTorqueRpm));
        return peakTorque * share;
    }

    /// <summary>Selects a gear (reverse to top); the drive then comes back over <see cref="shiftTime"/>.</summary>
    public void SetGear(int newGear)
    {
        newGear = Math.Clamp(newGear, Reverse, topGear);
        if (newGear == gear)
        {
            return;
        }

        gear = newGear;
        shiftClock = 0f;
    }

    public void ShiftUp() => SetGear(gear + 1);

    public void ShiftDown() => SetGear(gear - 1);

    /// <summary>
    /// One step: the revolutions from the driven wheels' spin (rad/s, signed along the car), the
    /// automatic's choice of gear, and the torque the engine sends to the driven wheels (N m, signed:
    /// negative pushes backwards). <paramref name="accelerator"/> is 0 to 1.
    /// </summary>
    public float Step(float wheelOmega, float accelerator, float dt)
    {
        accelerator = float.IsFinite(accelerator) ? Mathf.Clamp01(accelerator) : 0f;
        wheelOmega = float.IsFinite(wheelOmega) ? wheelOmega : 0f;
        dt = float.IsFinite(dt) ? MathF.Max(0f, dt) : 0f;
        shiftClock += dt;

        float ratio = Ratio;
        float target;
        if (gear == Neutral)
        {
            target = idleRpm + (accelerator * (maxRpm - idleRpm) * 0.95f);
        }
        else
        {
            // Turning the wheels backwards in a forward gear (or forwards in reverse) is the clutch slipping.
            float geared = MathF.Max(0f, wheelOmega * (gear == Reverse ? -1f : 1f)) * ratio * RadPerSecToRpm;
            float clutch = idleRpm + (accelerator * (launchRpm - idleRpm));
            target = MathF.Max(geared, shifting ? MathF.Min(clutch, geared + 1500f) : clutch);
        }

        rpm = Mathf.Lerp(rpm, MathF.Min(target, maxRpm + 150f), 1f - MathF.Exp(-rpmResponse * dt));
        if (!float.IsFinite(rpm))
        {
            rpm = idleRpm;
        }

        if (automatic && !shifting && gear >= 1)
        {
            float geared = MathF.Max(0f, wheelOmega) * ratio * RadPerSecToRpm;
            if (geared > upshiftRpm && gear < topGear)
            {
                SetGear(gear + 1);
            }
            else if (gear > 1 && geared < downshiftRpm * (accelerator > 0.5f ? 1f : 0.8f))
            {
                SetGear(gear - 1);
            }
        }

        if (gear == Neutral || accelerator <= 0f)
        {
            return 0f;
        }

        float drive = Torque(rpm) * accelerator * Ratio * efficiency * (shiftPower / 100f);
        return gear == Reverse ? -drive : drive;
    }

    /// <summary>Back to first gear at idle, as after the engine was off.</summary>
    public void Reset()
    {
        gear = 1;
        rpm = idleRpm;
        shiftClock = shiftTime;
    }

    private static float SmoothStep(float t)
    {
        t = Mathf.Clamp01(t);
        return t * t * (3f - (2f * t));
    }
}
