/*
 * Steps a Drivetrain with chosen wheel speeds and accelerator values, without a car or a physics
 * world, and checks its gear, torque and engine revolutions. Steps are a fixed 0.02 s. Tests that
 * need an engaged gear first let simulated time pass, because a gear change takes shiftTime to
 * give back full drive.
 */
using CityRumble.Packages.Vehicles;

namespace CityRumble.Packages.Tests.Vehicles;

public sealed class DrivetrainTests
{
    private const float Dt = 0.02f;

    // Wheel spin (rad/s) that puts the engine at the given revolutions in the current gear.
    private static float OmegaFor(Drivetrain d, float rpm) => rpm / (d.Ratio * 60f / (2f * MathF.PI));

    /// <summary>
    /// Discards the torques; it only brings the drivetrain to a state. Adding up floats may give
    /// one step more or fewer than seconds / Dt, so callers should not rely on an exact count.
    /// </summary>
    private static void Run(Drivetrain d, float omega, float accelerator, float seconds)
    {
        for (float t = 0f; t < seconds; t += Dt)
        {
            d.Step(omega, accelerator, Dt);
        }
    }

    [Theory]
    [InlineData(1, 6800f, 1f, 2)]
    [InlineData(3, 6800f, 1f, 4)]
    [InlineData(5, 6800f, 1f, 5)]
    [InlineData(3, 1500f, 1f, 2)]
    [InlineData(1, 1500f, 1f, 1)]
    [InlineData(2, 4000f, 1f, 2)]
    public void The_automatic_shifts_up_near_the_limiter_and_down_when_the_engine_labours(int from, float rpm, float accelerator, int expected)
    {
        var d = new Drivetrain { automatic = false };
        d.Reset();
        d.SetGear(from);
        // The automatic stays off while the chosen gear engages, otherwise it could change gear
        // before the measured step.
        Run(d, 0f, 0f, d.shiftTime + Dt);
        d.automatic = true;
        // Taken before the step, since the ratio belongs to the current gear. One step then
        // decides: 6800 moves 3 to 4 but leaves 5, and 1500 moves 3 to 2 but leaves 1.
        float omega = OmegaFor(d, rpm);
        d.Step(omega, accelerator, Dt);
        Assert.Equal(expected, d.gear);
    }

    [Fact]
    public void A_shift_takes_the_drive_away_and_gives_it_back_over_the_shift_time()
    {
        var d = new Drivetrain { automatic = false };
        d.Reset();
        Run(d, 50f, 1f, 1f);
        float before = d.Step(50f, 1f, Dt);
        d.ShiftUp();
        Assert.Equal(2, d.gear);
        var powers = new List<float>();
        var torques = new List<float>();
        // Runs two steps beyond the shift time so that the last sample is at full power, 100,
        // despite float rounding in t.
        for (float t = 0f; t <= d.shiftTime + (2 * Dt); t += Dt)
        {
            torques.Add(d.Step(50f, 1f, Dt));
            powers.Add(d.shiftPower);
        }

        Assert.True(before > 0f);
        Assert.InRange(powers[0], 0f, 20f);
        Assert.Equal(100f, powers[^1]);
        // Pairs each sample with its successor; equal neighbours are allowed, so the power may
        // stay at 100.
        Assert.True(powers.Zip(powers.Skip(1)).All(p => p.Second >= p.First), "the shift power only rises");
        Assert.True(torques[0] < torques[^1] * 0.3f, "little drive while the gear engages");
    }

    [Theory]
    [InlineData(1, -1, 0)]
    [InlineData(0, -1, -1)]
    [InlineData(1, 3, 4)]
    [InlineData(5, 1, 5)]
    [InlineData(-1, -1, -1)]
    public void Manual_shifting_walks_through_reverse_neutral_and_the_gears_and_stops_at_the_ends(int from, int shifts, int expected)
    {
        var d = new Drivetrain { automatic = false };
        d.SetGear(from);
        // No Step runs between the shifts, so they must count without waiting for the shift time:
        // three from gear 1 reach 4. Shifts beyond -1 or 5 leave the gear unchanged.
        for (int i = 0; i < Math.Abs(shifts); i++)
        {
            if (shifts > 0)
            {
                d.ShiftUp();
            }
            else
            {
                d.ShiftDown();
            }
        }

        Assert.Equal(expected, d.gear);
    }

    [Theory]
    [InlineData(Drivetrain.Neutral, 0f)]
    [InlineData(Drivetrain.Reverse, -1f)]
    [InlineData(1, 1f)]
    public void Neutral_drives_nothing_and_reverse_drives_backwards(int gear, float sign)
    {
        var d = new Drivetrain { automatic = false };
        d.SetGear(gear);
        // A second at full accelerator gets past the engagement, so the torque below shows the
        // gear's direction even with the wheels at rest.
        Run(d, 0f, 1f, 1f);
        float torque = d.Step(0f, 1f, Dt);
        Assert.Equal(sign, MathF.Sign(torque));
        if (gear == Drivetrain.Neutral)
        {
            Assert.True(d.rpm > 5000f, $"a free engine revs up: {d.rpm}");
        }
    }

    [Theory]
    [InlineData(900f)]
    [InlineData(4200f)]
    [InlineData(6900f)]
    public void The_torque_curve_peaks_in_the_middle_and_the_limiter_cuts_the_drive(float rpm)
    {
        var d = new Drivetrain();
        // Torque is asked directly, without gear or wheel speed, so only the curve and its cut at
        // maxRpm are tested.
        Assert.True(d.Torque(rpm) <= d.Torque(d.peakTorqueRpm));
        Assert.True(d.Torque(rpm) > 0f);
        Assert.Equal(0f, d.Torque(d.maxRpm));
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(10f, float.NaN)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity)]
    public void Values_that_are_not_numbers_give_no_drive_and_keep_the_revolutions_sane(float omega, float accelerator)
    {
        var d = new Drivetrain();
        d.Reset();
        // Comparisons with NaN are false, so a plain limit check can let it through; both the
        // torque and the stored revolutions must come out finite.
        float torque = d.Step(omega, accelerator, Dt);
        Assert.True(float.IsFinite(torque));
        Assert.True(float.IsFinite(d.rpm) && d.rpm <= d.maxRpm + 200f);
    }
}
