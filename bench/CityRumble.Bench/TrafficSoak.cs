/*
 * Drives the play scene frame by frame, picks up the traffic manager once it exists, and samples
 * its vehicles twice per simulated second. Tune applies the command line's settings to the manager
 * once, when it is found. The figures come from two sources: tallies kept in Run's loop, and
 * counters the manager keeps itself, read at the end. With "--trace", HitLine and Describe also
 * print single events as they happen. Run returns 1 without figures if no manager ever appeared.
 */
using System.Globalization;
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Bench;

/// <summary>
/// Ten simulated minutes of the play scene with the player standing at the start: how many traffic
/// vehicles drive round the player (the fewest after the first 30 s), how often two of them collided,
/// how many left their lane or sank under the road, and how many people they ran over. The player's
/// health is topped up so the street's fighters do not end the play. Not a timing: "trafficsoak [--seconds N]".
/// </summary>
public static class TrafficSoak
{
    private const float FrameTime = 1f / 30f;

    public static int Run(string[] args)
    {
        double seconds = 600;
        int at = Array.IndexOf(args, "--seconds");
        if (at >= 0 && at + 1 < args.Length && double.TryParse(args[at + 1], CultureInfo.InvariantCulture, out double s) && s > 0)
        {
            seconds = s;
        }

        int seed = 5;
        int seedAt = Array.IndexOf(args, "--seed");
        // Any whole number is taken, negative ones too; otherwise the seed stays 5.
        if (seedAt >= 0 && seedAt + 1 < args.Length && int.TryParse(args[seedAt + 1], CultureInfo.InvariantCulture, out int sd))
        {
            seed = sd;
        }

        bool trace = args.Contains("--trace");
        var log = new Engine.Diagnostics.MemoryLogSink();
        // Attached before the scene starts, so messages logged during the start are caught as
        // well.
        if (trace)
        {
            Engine.Diagnostics.Debug.AddSink(log);
        }

        World world = PlayScene.Start(seed);
        TrafficManager? traffic = null;
        // The largest int marks "no sample yet", so the first sample replaces it; it is printed as
        // 0 if none came.
        int fewest = int.MaxValue;
        int fewestMoving = int.MaxValue;
        double fewestAt = 0;
        int most = 0;
        int offLane = 0;
        int sunk = 0;
        float worstOff = 0f;
        float lowest = float.PositiveInfinity;
        int gameOvers = 0;
        int samples = 0;
        int under20 = 0;
        long frames = (long)(seconds / FrameTime);
        // These sets hold instance ids, so a vehicle that strays or sinks repeatedly is counted
        // once.
        var seenOff = new HashSet<int>();
        var seenSunk = new HashSet<int>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (long f = 0; f < frames; f++)
        {
            // Topped up before each frame, so damage never adds up over more than one.
            GlobalConstant.playerHealth = 100f;
            world.Frame(FrameTime);
            if (GlobalConstant.isGameOver)
            {
                // Counts frames spent in the game-over state, not separate endings.
                gameOvers++;
            }

            // Runs only until the manager is found. Frames before that have already been played
            // with the default settings.
            if (traffic is null && TrafficManager.Instance is { } found)
            {
                traffic = found;
                Tune(traffic, args);
                if (trace)
                {
                    traffic.personHit = (d, who) => Console.WriteLine(HitLine(traffic, d, who, world.time.timeAsDouble));
                }
            }

            double t = f * FrameTime;
            if (trace && traffic != null)
            {
                foreach (Engine.Diagnostics.LogEntry e in log.TakeNew())
                {
                    // The log line is recognised by its opening and closing words, so this trace
                    // depends on the exact wording of that message.
                    if (e.Message.StartsWith("Traffic: ", StringComparison.Ordinal) && e.Message.EndsWith("collided", StringComparison.Ordinal))
                    {
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0}s {e.Message}"));
                        foreach (TrafficDriver d in traffic.trafficVehicles)
                        {
                            // The quotes are part of the match, so 'Car 1' is not found in a
                            // message about 'Car 12'.
                            if (d != null && e.Message.Contains($"'{d.gameObject.name}'", StringComparison.Ordinal))
                            {
                                Console.WriteLine("    " + Describe(traffic, d, t));
                            }
                        }
                    }
                }
            }

            // Every 15th frame at 1/30 s is a sample each 0.5 s; the health top-up and the
            // collision trace above still run on every frame.
            if (traffic == null || f % 15 != 0)
            {
                continue;
            }

            int moving = 0;
            foreach (TrafficDriver d in traffic.trafficVehicles)
            {
                if (d == null || !d.active)
                {
                    continue;
                }

                Vector3 p = d.transform.position;
                // Speed counts in either direction, and a vehicle without a controller counts as
                // standing.
                if (MathF.Abs(d.controller?.speedKmh ?? 0f) > 3f)
                {
                    moving++;
                }

                if (p.Y < lowest)
                {
                    lowest = p.Y;
                }

                worstOff = MathF.Max(worstOff, d.offPath);
                // The distance is tested first, so an id enters the set only once its vehicle is
                // over 3 m off; Add then returns true just the first time.
                if (d.offPath > 3f && seenOff.Add(d.instanceId))
                {
                    offLane++;
                    if (trace)
                    {
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0}s off its route: ") + Describe(traffic, d, t));
                    }
                }

                if (p.Y < -0.3f && seenSunk.Add(d.instanceId))
                {
                    sunk++;
                }
            }

            // 900 frames are 30 simulated seconds. The number must stay a multiple of the sampling
            // interval above, or some of these listings would be skipped.
            if (trace && f % 900 == 0)
            {
                Vector3 pl = Engine.Core.GameObject.FindWithTag("Player")?.transform.position ?? Vector3.Zero;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $" player {pl.X:0},{pl.Z:0}"));
                foreach (TrafficDriver d in traffic.trafficVehicles)
                {
                    Console.WriteLine("  " + Describe(traffic, d, t));
                }
            }

            // The first 30 s are left out of these figures while the streets fill; the lane, depth
            // and worst-distance tallies above include them.
            if (t >= 30)
            {
                samples++;
                // Counts thin samples for the share printed at the end. Ten minutes give about
                // 1,140 samples after the first 30 s, so 114 thin ones would print as 0.1.
                if (moving < 20)
                {
                    under20++;
                }

                fewest = Math.Min(fewest, traffic.liveVehicles);
                // Strictly less, so the time kept is that of the first sample to reach the low.
                if (moving < fewestMoving)
                {
                    fewestMoving = moving;
                    fewestAt = t;
                    if (trace)
                    {
                        // The new low: who is standing, and for what.
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t:0.0}s fewest moving so far: {moving}"));
                        foreach (TrafficDriver d in traffic.trafficVehicles)
                        {
                            if (d != null && d.active && MathF.Abs(d.controller?.speedKmh ?? 0f) <= 3f)
                            {
                                Console.WriteLine("   standing " + Describe(traffic, d, t));
                            }
                        }
                    }
                }
                most = Math.Max(most, traffic.liveVehicles);
            }
        }

        if (traffic == null)
        {
            Console.Error.WriteLine("trafficsoak: the play scene has no traffic manager");
            return 1;
        }

        void Line(string name, double value) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trafficsoak.{name} = {value:0.###}"));
        Line("seed", seed);
        Line("seconds", seconds);
        Line("vehicles.fewest", fewest == int.MaxValue ? 0 : fewest);
        Line("vehicles.most", most);
        Line("vehicles.fewestMoving", fewestMoving == int.MaxValue ? 0 : fewestMoving);
        Line("vehicles.fewestMovingAt", fewestAt);
        // A run shorter than 30 s has no samples, so the division is skipped and 0 is printed.
        Line("vehicles.shareUnder20Moving", samples > 0 ? under20 / (double)samples : 0);
        Line("vehicles.placed", traffic.vehiclesPlaced);
        Line("vehicles.removed", traffic.vehiclesRemoved);
        Line("collisions", traffic.vehicleCollisions);
        Line("peopleHit", traffic.peopleHit);
        Line("offLane", offLane);
        Line("worstOffPath", worstOff);
        Line("sunk", sunk);
        // Still infinite if no active vehicle was ever sampled, which would not make a usable
        // figure, so 0 is printed.
        Line("lowestY", float.IsFinite(lowest) ? lowest : 0f);
        Line("gameOverFrames", gameOvers);
        // Real time spent on the loop; the clock starts after the scene has been built.
        Line("wallSeconds", clock.Elapsed.TotalSeconds);
        return 0;
    }

    // Manners to try against the defaults: "--jam S" (seconds a standing vehicle waits out of sight before
    // it is taken away), "--ring NEAR FAR" (where new vehicles appear), "--warn S" (how far ahead
    // people's steps onto a crossing are seen), "--berth M" (room left beside people), "--crossings off" (let across
    // whoever is on the crossings), "--look off" (people step off the kerb without looking).
    private static void Tune(TrafficManager traffic, string[] args)
    {
        int at = Array.IndexOf(args, "--jam");
        if (at >= 0 && at + 1 < args.Length && float.TryParse(args[at + 1], CultureInfo.InvariantCulture, out float jam) && jam > 0f)
        {
            traffic.jamRemoveAfter = jam;
        }

        at = Array.IndexOf(args, "--ring");
        // Both numbers must be readable, with 0 < near < far. Otherwise neither radius changes, so
        // "--ring 60 40" has no effect.
        if (at >= 0 && at + 2 < args.Length && float.TryParse(args[at + 1], CultureInfo.InvariantCulture, out float near)
            && float.TryParse(args[at + 2], CultureInfo.InvariantCulture, out float far) && near > 0f && far > near)
        {
            traffic.vehicleSpawnRadiusMin = near;
            traffic.vehicleSpawnRadiusMax = far;
        }

        at = Array.IndexOf(args, "--warn");
        if (at >= 0 && at + 1 < args.Length && float.TryParse(args[at + 1], CultureInfo.InvariantCulture, out float warn) && warn >= 0f)
        {
            traffic.crossingWarning = warn;
        }

        at = Array.IndexOf(args, "--berth");
        if (at >= 0 && at + 1 < args.Length && float.TryParse(args[at + 1], CultureInfo.InvariantCulture, out float berth) && berth >= 0f)
        {
            // Keeps the callback already set and runs it first, so its work is not lost and the
            // berth given here has the last word. Vehicles spawned before this point keep the
            // berth they have.
            Action<Engine.Core.GameObject>? placed = traffic.vehicleSpawned;
            traffic.vehicleSpawned = v =>
            {
                placed?.Invoke(v);
                v.GetComponent<TrafficDriver>()?.personBerth = berth;
            };
        }

        at = Array.IndexOf(args, "--look");
        // Only the exact word "off" acts; any other value leaves the setting alone.
        if (at >= 0 && at + 1 < args.Length && args[at + 1] == "off")
        {
            traffic.peopleLook = false;
        }

        at = Array.IndexOf(args, "--crossings");
        if (at >= 0 && at + 1 < args.Length && args[at + 1] == "off")
        {
            traffic.waitForCrossings = false;
        }
    }

    // Where the one struck was against the vehicle (ahead, to the right), how they moved, and whether the traffic knew of them.
    private static string HitLine(TrafficManager traffic, TrafficDriver d, Engine.Core.GameObject who, double t)
    {
        Vector3 rel = who.transform.position - d.transform.position;
        Vector3 f = d.transform.forward;
        // Dropping the height and normalising again keeps a vehicle's pitch on a slope from
        // skewing the two distances.
        f.Y = 0f;
        f = Vector3.Normalize(f);
        // The forward direction turned a quarter on the ground: facing +Z gives +X as right, so a
        // person 2 m along X and 3 m along Z is printed as ahead 3, right 2.
        Vector3 r = new(f.Z, 0f, -f.X);
        Vector3 walk = who.GetComponent<Engine.Navigation.NavMeshAgent>()?.velocity ?? Vector3.Zero;
        // Known means that the manager's obstacle list holds a person within 0.6 m of the one
        // struck; the match is by position, not identity.
        bool known = traffic.obstacles.Any(o => o.person && Vector3.Distance(o.position, who.transform.position) < 0.6f);
        return string.Create(CultureInfo.InvariantCulture, $"{t:0.0}s HIT {who.name} ahead {Vector3.Dot(rel, f):0.00} right {Vector3.Dot(rel, r):0.00} walk {walk.X:0.0},{walk.Z:0.0} known {known} dodge {d.dodge:0.00} | ") + Describe(traffic, d, t);
    }

    /// <summary>
    /// Puts one vehicle's state on a line. The target speed is turned from m/s into km/h to compare
    /// with the actual one, so 10 prints as 36. The blocker shows as "person" first, else by its
    /// owner's name, else "-". The manager's lanes must be set, since the holder of the junction at
    /// the lane's end is looked up through them.
    /// </summary>
    private static string Describe(TrafficManager traffic, TrafficDriver d, double t) =>
        string.Create(CultureInfo.InvariantCulture, $"{t:0}s {d.gameObject.name} lane {d.lane}->{d.nextLane} along {d.along:0.0} v {d.controller?.speedKmh:0.0} want {d.targetSpeed * 3.6f:0.0} blocked {d.blockedTime:0.0} still {d.stillTime:0.0} junction {d.junction} off {d.offPath:0.00} by {(d.blocker.person ? "person" : d.blocker.owner?.gameObject.name ?? "-")} at {Vector3.Distance(d.blocker.position, d.transform.position):0.0} pos {d.transform.position.X:0},{d.transform.position.Z:0} holder {traffic.HolderOf(traffic.lanes!.EndJunction(d.lane))?.gameObject.name ?? "-"}{(d.squeezing ? " edging" : "")}");
}
