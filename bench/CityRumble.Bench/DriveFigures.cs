/*
 * Drives a simulated car or bike through set manoeuvres and prints what it achieved. Each
 * measurement calls Track for a reset world with a settled vehicle, then sets throttle, brake or
 * steer and advances the world in fixed 1/60 s frames, reading the vehicle after each one. Nothing
 * carries over between measurements, so their order in Run is free. Trace instead logs one long
 * full-throttle run for inspection.
 */
using System.Globalization;
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Game;
using CityRumble.Game.Content;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Bench;

/// <summary>
/// The driving figures of the ordinary car and the bike on a flat, open road: 0-100 km/h, braking
/// from 50 km/h, top speed, a full-lock turn at 50 km/h. Not a timing: simulated seconds, so it runs
/// as a plain program.
/// </summary>
public static class DriveFigures
{
    private const float Step = 1f / 60f;

    public static int Trace(bool bike)
    {
        (World world, RaycastVehicle drive) = Track(bike);
        Console.WriteLine($"rest y {drive.transform.position.Y:0.000} comp {drive.Compression(0):0.00} {drive.Compression(1):0.00} {drive.Compression(drive.Wheels.Count - 1):0.00}");
        drive.throttle = 1f;
        for (int i = 0; i < 90 * 60; i++)
        {
            world.Frame(Step);
            // One line per 300 frames, or 5 simulated seconds, which makes 18 lines over the 90 s
            // run.
            if (i % 300 == 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"t {i * Step:0.0} v {drive.speedKmh:0.0} gear {drive.gear} rpm {drive.rpm:0} sp {drive.shiftPower:0} grounded {drive.groundedWheels} up {drive.transform.up.Y:0.00} pos {drive.transform.position} slide {drive.sliding}"));
            }
        }

        return 0;
    }

    public static int Run()
    {
        foreach (bool bike in new[] { false, true })
        {
            string kind = bike ? "bike" : "car";
            Figure(kind, "zeroTo100", ZeroTo(bike, 100f), "s");
            Figure(kind, "brakingFrom50", BrakingFrom(bike, 50f), "m");
            Figure(kind, "topSpeed", TopSpeed(bike), "km/h");
            (float radius, float maxTilt, float speed) = FullLockTurn(bike, 50f);
            Figure(kind, "fullLockTurnAt50.radius", radius, "m");
            Figure(kind, "fullLockTurnAt50.speedAfter3s", speed, "km/h");
            Figure(kind, "fullLockTurnAt50.maxTilt", maxTilt, "deg");
        }

        return 0;
    }

    private static void Figure(string kind, string name, float value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drive.{kind}.{name} = {value:0.##} {unit}"));

    /// <summary>A world with a wide flat road and one vehicle at rest on it, engine on.</summary>
    public static (World world, RaycastVehicle drive) Track(bool bike)
    {
        World world = World.Reset(1);
        GameSetup.ConfigurePhysics();
        var ground = new GameObject("Road");
        // The box is 1 m thick and centred at y -0.5, so its top lies at y 0, where the vehicle is
        // placed. Along z it reaches from -1000 to 9000, leaving 9 km ahead of the start.
        ground.transform.position = new Vector3(0f, -0.5f, 4000f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 10000f);
        GameObject template = bike ? VehicleFactory.Bike(VehicleFactory.CarPaints[0]) : VehicleFactory.Car(VehicleFactory.CarPaints[0]);
        GameObject v = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        v.GetComponent<AIVehicle>()!.vehicleStatus = AIVehicle.Traffic;
        RaycastVehicle drive = v.GetComponent<RaycastVehicle>()!;
        // Lets the vehicle settle on its suspension for 90 frames, so callers start from rest.
        Frames(world, 1.5f);
        return (world, drive);
    }

    public static void Frames(World world, float seconds)
    {
        // Rounded before the cast, because a float quotient just under 90 would otherwise lose a
        // frame.
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            world.Frame(Step);
        }
    }

    public static float ZeroTo(bool bike, float kmh)
    {
        (World world, RaycastVehicle drive) = Track(bike);
        drive.throttle = 1f;
        for (float t = 0f; t < 40f; t += Step)
        {
            world.Frame(Step);
            if (drive.speedKmh >= kmh)
            {
                // The frame has already run but t has not advanced yet, so reaching the speed in
                // the first frame gives 1/60 s, not 0.
                return t + Step;
            }
        }

        // Infinity means the speed was not reached within 40 simulated seconds.
        return float.PositiveInfinity;
    }

    public static float BrakingFrom(bool bike, float kmh)
    {
        (World world, RaycastVehicle drive) = Track(bike);
        drive.throttle = 1f;
        // Has no time limit, so kmh must be a speed this vehicle can reach.
        while (drive.speedKmh < kmh)
        {
            world.Frame(Step);
        }

        drive.throttle = 0f;
        drive.brake = 1f;
        Vector3 from = drive.transform.position;
        // Ends at 0.5 km/h rather than at exactly zero, or after 20 s. The result is the
        // straight-line distance between the two positions, not the length of the path.
        for (float t = 0f; t < 20f && drive.speedKmh > 0.5f; t += Step)
        {
            world.Frame(Step);
        }

        return Vector3.Distance(from, drive.transform.position);
    }

    public static float TopSpeed(bool bike)
    {
        (World world, RaycastVehicle drive) = Track(bike);
        drive.throttle = 1f;
        float best = 0f;
        // The road bounds this time: 9000 m in 70 s allows an average of about 128 m/s. A longer
        // run may need a longer road.
        for (float t = 0f; t < 70f; t += Step)
        {
            world.Frame(Step);
            best = MathF.Max(best, drive.speedKmh);
        }

        return best;
    }

    /// <summary>Full lock held for 3 s from <paramref name="kmh"/> with the throttle held to keep speed: radius of the path, most tilt, speed at the end.</summary>
    public static (float radius, float maxTilt, float speed) FullLockTurn(bool bike, float kmh)
    {
        (World world, RaycastVehicle drive) = Track(bike);
        drive.throttle = 1f;
        while (drive.speedKmh < kmh)
        {
            world.Frame(Step);
        }

        drive.steer = 1f;
        float maxTilt = 0f;
        var points = new List<Vector3>();
        for (float t = 0f; t < 3f; t += Step)
        {
            // The driver holds the speed with the throttle, as through a bend.
            drive.throttle = Math.Clamp((kmh - drive.speedKmh) * 0.2f, 0f, 1f);
            // Runs on the throttle just set from the previous frame's speed: 5 km/h or more too
            // slow gives full throttle, 2 gives 0.4, and at or above the target gives none. The
            // brake is not used.
            world.Frame(Step);
            Vector3 up = drive.transform.up;
            // Angle between the vehicle's up axis and the vertical: up.Y of 0.5 gives 60 degrees.
            // The clamp keeps a rounding excess over 1 from turning Acos into NaN.
            float tilt = MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
            maxTilt = MathF.Max(maxTilt, tilt);
            // Only the second half of the turn is kept, so the swing into it does not distort the
            // radius.
            if (t > 1.5f)
            {
                points.Add(drive.transform.position);
            }
        }

        return (Radius(points), maxTilt, drive.speedKmh);
    }

    // The circle through the first, middle and last points of the path.
    private static float Radius(List<Vector3> p)
    {
        if (p.Count < 3)
        {
            return float.NaN;
        }

        // Seen from above: the Y of these vectors holds world Z, and height is ignored.
        Vector2 a = new(p[0].X, p[0].Z);
        Vector2 b = new(p[p.Count / 2].X, p[p.Count / 2].Z);
        Vector2 c = new(p[^1].X, p[^1].Z);
        float ab = Vector2.Distance(a, b);
        float bc = Vector2.Distance(b, c);
        float ca = Vector2.Distance(c, a);
        // Twice the area of the triangle. The circumradius is the product of the sides over four
        // times the area, hence the 2 below. Points (0,0), (1,1), (2,0) have a side product of 4
        // and area2 of 2, giving radius 1. Points nearly in line give infinity, a straight path.
        float area2 = MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y)));
        return area2 < 1e-4f ? float.PositiveInfinity : ab * bc * ca / (2f * area2);
    }
}
