/*
 * Gives the driving tests their common ground: a fresh world with physics set up, a flat road, and
 * helpers that place vehicles and run time in fixed steps of 1/60 s. A test calls Place, runs
 * briefly so that the vehicle settles, then sets its controls and runs on. The log sink is shared
 * through the static Debug, so Dispose has to take it off again.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Game.Content;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Tests.Vehicles;

/// <summary>A wide flat road, a captured log and one car or bike at rest on it.</summary>
public abstract class DriveTrack : IDisposable
{
    protected const float Step = 1f / 60f;

    protected DriveTrack()
    {
        // The reset comes first because the road and the vehicles go into the world that is
        // current when they are made.
        world = World.Reset(11);
        GlobalConstant.ResetForTests();
        log = new MemoryLogSink();
        Debug.AddSink(log);
        GameSetup.ConfigurePhysics();
        var ground = new GameObject("Road");
        ground.transform.position = new Vector3(0f, -0.5f, 400f);
        // The box is 1 m thick and centred at -0.5, so its top is at height 0; it runs from Z -200
        // to 1000 and 200 m to either side.
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 1200f);
    }

    protected World world { get; }

    protected MemoryLogSink log { get; }

    public void Dispose()
    {
        Debug.RemoveSink(log);
        GC.SuppressFinalize(this);
    }

    protected static GameObject Place(bool bike, Vector3 at, float yaw = 0f, int status = AIVehicle.Traffic)
    {
        GameObject template = bike ? VehicleFactory.Bike(VehicleFactory.CarPaints[1]) : VehicleFactory.Car(VehicleFactory.CarPaints[1]);
        GameObject v = EngineObject.Instantiate(template, at, QuaternionEx.Euler(0f, yaw, 0f));
        // The status is set before the next frame runs, so the vehicle's first update already sees
        // it.
        v.GetComponent<AIVehicle>()!.vehicleStatus = status;
        return v;
    }

    protected void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            world.Frame(Step);
        }
    }

    /// <summary>
    /// Returns quietly when the time runs out, so the caller has to check afterwards that the
    /// condition was met.
    /// </summary>
    protected void RunUntil(Func<bool> done, float most)
    {
        for (float t = 0f; t < most && !done(); t += Step)
        {
            world.Frame(Step);
        }
    }

    /// <summary>
    /// Rounding can push the up vector slightly past 1, for which Acos would give NaN; the clamp
    /// prevents that. The result is in degrees from upright.
    /// </summary>
    protected static float Tilt(Transform t) => MathF.Acos(Math.Clamp(t.up.Y, -1f, 1f)) * 180f / MathF.PI;

    protected bool Logged(string part) => log.Entries.Any(e => e.Message.Contains(part, StringComparison.Ordinal));

    // A four-way crossroads at the origin: into it heading north, south, east and west, and out of it.
    protected static TrafficLanes FourWays(out int[] into, out int[] outOf, float crossingDepth = 0f)
    {
        var lanes = new TrafficLanes { crossingDepth = crossingDepth };
        (Vector3 a, Vector3 b)[] ins =
        [
            (new Vector3(1.75f, 0f, -150f), new Vector3(1.75f, 0f, -6f)),
            (new Vector3(-1.75f, 0f, 150f), new Vector3(-1.75f, 0f, 6f)),
            (new Vector3(-150f, 0f, -1.75f), new Vector3(-6f, 0f, -1.75f)),
            (new Vector3(150f, 0f, 1.75f), new Vector3(6f, 0f, 1.75f)),
        ];
        (Vector3 a, Vector3 b)[] outs =
        [
            (new Vector3(1.75f, 0f, 6f), new Vector3(1.75f, 0f, 190f)),
            (new Vector3(-1.75f, 0f, -6f), new Vector3(-1.75f, 0f, -190f)),
            (new Vector3(6f, 0f, -1.75f), new Vector3(190f, 0f, -1.75f)),
            (new Vector3(-6f, 0f, 1.75f), new Vector3(-190f, 0f, 1.75f)),
        ];
        // The lane numbers keep the order of the tables above, so one index means one heading:
        // into[2] and outOf[2] both run towards +X, and Headings[2] is 90.
        into = [.. ins.Select(l => lanes.Add(l.a, l.b, 13.9f, 0))];
        outOf = [.. outs.Select((l, i) => lanes.Add(l.a, l.b, 13.9f, 1 + i))];
        return lanes;
    }

    // The headings of those ways in and out, in the same order.
    protected static readonly float[] Headings = [0f, 180f, 90f, 270f];
}
