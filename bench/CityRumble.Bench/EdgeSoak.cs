using System.Globalization;
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Storage;
using CityRumble.Game;
using CityRumble.Game.Content.City;
using CityRumble.Game.Environment;
using CityRumble.Game.Player;
using CityRumble.Game.Scenes;
using CityRumble.Game.State;
using CityRumble.Packages.CharacterControl;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace CityRumble.Bench;

/// <summary>
/// A long headless play of the gameplay city by a random walker on the touch controls: it turns the
/// camera and runs, sprints, jumps and stands, changing its mind every few seconds and heading out of
/// town more often than not, so it meets the world's edge again and again. Game over (the harbour
/// drowns, the fighters fight) reloads the level as in play. Prints how low and how far the player
/// got, how often it fell out of the world (none wanted) and how often the safety net acted.
/// Not a timing benchmark: run it alone, "edgesoak [--seconds N] [--seed N]".
/// </summary>
public static class EdgeSoak
{
    private const float FrameTime = 1f / 30f;

    /// <summary>Below this (off the harbour) or this far past the wall, the player has left the world.</summary>
    private const float Fallen = -10f;
    private const float Escaped = 3f;

    public static int Run(string[] args)
    {
        double seconds = Option(args, "--seconds", 3600);
        int seed = (int)Option(args, "--seed", 14);
        World world = World.Reset(seed);
        GameSetup.Install(world);
        PlayerPrefs.Use(PreferenceStore.InMemory());
        QualitySettings.forcedLevel = 0;
        world.device.touchControls = true;
        var sink = new NetSink();
        Debug.AddSink(sink);
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });
        (float minX, float minZ, float maxX, float maxZ) = WorldEdge.Ring(city);
        Vector3 centre = city.bounds.center;
        var rng = new RandomGenerator(seed);
        var clock = Stopwatch.StartNew();
        world.LoadSceneNow("GamePlay");

        double played = 0;
        double nextChoice = 0;
        long frames = 0;
        float lowest = float.PositiveInfinity;
        float lowestOnLand = float.PositiveInfinity;
        float farthest = 0f;
        int falls = 0;
        int escapes = 0;
        int edgeMeetings = 0;
        double atEdge = 0;
        int gameOvers = 0;
        int drownings = 0;
        int rescues = 0;
        SafetyNet? net = null;
        int netCount = 0;
        bool wasFallen = false, wasOut = false, wasAtEdge = false, wasOver = false, wasWet = false;
        Vector3 heading = Vector3.UnitZ;
        bool sprint = false, still = false;
        GameObject? player = null;
        CharacterInputs? inputs = null;
        Vector3[]? trip = null;
        int tripCorner = 0;
        int trips = 0;
        int restarts = 0;
        double detourUntil = 0;
        Vector3 detour = Vector3.UnitX;
        double overSince = double.PositiveInfinity;
        int tripsStuck = 0;
        int tripsOnLastLeg = 0;
        Vector3 progressFrom = Vector3.Zero;
        double lastProgress = 0;

        while (played < seconds && frames < (long)(seconds * 120))
        {
            frames++;
            if (player == null || !player.activeInHierarchy)
            {
                player = GameObject.FindWithTag("Player");
                inputs = EngineObject.FindObjectOfType<CharacterInputs>();
            }

            if (player != null && inputs != null)
            {
                Vector3 p = player.transform.position;
                // Held up (a kerb, a bench, someone in the way): jump it, as a thumb would; give up after a while.
                bool blocked = played - lastProgress > 0.8 && !still;
                bool stuck = played - lastProgress > 4.0 && !still;
                if (Vector3.Distance(p, progressFrom) > 1f)
                {
                    (progressFrom, lastProgress) = (p, played);
                }

                if (played >= nextChoice || stuck)
                {
                    tripsStuck += stuck && trip is not null && tripCorner < trip.Length - 1 ? 1 : 0;
                    (progressFrom, lastProgress) = (p, played);
                    trip = null;
                    // A trip to the edge: to the streets, along them to a random point of the ring, then at the wall.
                    Vector3 goal = RingPoint(rng, minX, minZ, maxX, maxZ, city.water.maxZ);
                    var path = new NavMeshPath();
                    if (rng.value < 0.4f &&
                        NavMesh.SamplePosition(p, out NavMeshHit onMesh, 80f, NavMesh.AllAreas) &&
                        NavMesh.SamplePosition(goal, out NavMeshHit end, 200f, NavMesh.AllAreas) &&
                        NavMesh.CalculatePath(onMesh.position, end.position, NavMesh.AllAreas, path))
                    {
                        trip = [onMesh.position, .. path.corners, goal];
                        tripCorner = 0;
                        trips++;
                        nextChoice = played + 240;
                    }
                    else
                    {
                        nextChoice = played + rng.Range(2f, 6f);
                        // Out of town more often than not; back in from the wall itself.
                        Vector3 outward = new(p.X - centre.X, 0f, p.Z - centre.Z);
                        float gap = MathF.Min(MathF.Min(p.X - minX, maxX - p.X), MathF.Min(p.Z - minZ, maxZ - p.Z));
                        if (gap < 5f)
                        {
                            outward = -outward;
                        }

                        float yaw = rng.value < 0.65f && outward.LengthSquared() > 1f
                            ? (MathF.Atan2(outward.X, outward.Z) * 180f / MathF.PI) + rng.Range(-35f, 35f)
                            : rng.Range(0f, 360f);
                        heading = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));
                    }

                    sprint = rng.value < 0.5f;
                    still = trip is null && rng.value < 0.08f;
                }

                if (trip is not null)
                {
                    while (tripCorner < trip.Length - 1 && new Vector2(trip[tripCorner].X - p.X, trip[tripCorner].Z - p.Z).Length() < 1.2f)
                    {
                        tripCorner++;
                    }

                    Vector3 to = trip[Math.Min(tripCorner, trip.Length - 1)] - p;
                    to.Y = 0f;
                    if (to.LengthSquared() > 0.01f)
                    {
                        heading = Vector3.Normalize(to);
                    }

                    // At the last leg, keep running at the wall a while, then wander off again.
                    if (tripCorner >= trip.Length - 1 && nextChoice > played + 8)
                    {
                        tripsOnLastLeg++;
                        nextChoice = played + 8;
                    }
                }

                // Held up for long on the way: step aside for a moment, then take up the way again.
                if (blocked && played - lastProgress > 1.6 && played >= detourUntil)
                {
                    detourUntil = played + 1.0;
                    detour = rng.value < 0.5f ? new Vector3(heading.Z, 0f, -heading.X) : new Vector3(-heading.Z, 0f, heading.X);
                }

                Steer(inputs, played < detourUntil ? detour : heading, sprint, still, rng);
                inputs.jump |= blocked && frames % 15 == 0;
                float edgeGap = MathF.Min(MathF.Min(p.X - minX, maxX - p.X), MathF.Min(p.Z - minZ, maxZ - p.Z));
                bool overWater = WorldEdge.InWater(city, p.X, p.Z);
                lowest = MathF.Min(lowest, p.Y);
                if (!overWater)
                {
                    lowestOnLand = MathF.Min(lowestOnLand, p.Y);
                }

                farthest = MathF.Max(farthest, new Vector2(p.X - centre.X, p.Z - centre.Z).Length());
                bool fallen = !overWater && p.Y < Fallen;
                bool isOut = edgeGap < -Escaped;
                bool near = edgeGap < 2f;
                falls += fallen && !wasFallen ? 1 : 0;
                escapes += isOut && !wasOut ? 1 : 0;
                edgeMeetings += near && !wasAtEdge ? 1 : 0;
                atEdge += near ? FrameTime : 0;
                (wasFallen, wasOut, wasAtEdge) = (fallen, isOut, near);
                bool wet = player.GetComponent<SwimmingController>() is { inWater: true };
                drownings += wet && !wasWet ? 1 : 0;
                wasWet = wet;
            }

            bool over = GlobalConstant.isGameOver;
            gameOvers += over && !wasOver ? 1 : 0;
            overSince = over && !wasOver ? played : overSince;
            wasOver = over;

            // Play again a few seconds after it ends, as the restart button does.
            if (over && played - overSince > 5.0)
            {
                SceneManager.LoadScene("GamePlay");
                (overSince, player, trip, nextChoice) = (double.PositiveInfinity, null, null, played);
                restarts++;
            }

            // The scene's net is new after every reload: add up what each one did.
            SafetyNet? now = SafetyNet.Instance;
            if (!ReferenceEquals(now, net))
            {
                rescues += netCount;
                net = now;
                netCount = 0;
            }

            netCount = net?.rescues ?? netCount;
            float before = world.time.timeScale;
            world.Frame(FrameTime);
            played += FrameTime * before;
            if (frames % 9000 == 0)
            {
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"edgesoak: {played:0} s played, {clock.Elapsed.TotalSeconds:0} s taken, {edgeMeetings} times at the wall, {rescues + netCount} rescues"));
            }
        }

        rescues += netCount;
        Debug.RemoveSink(sink);
        Program.Figure("edgesoak", "played", played, "s");
        Program.Figure("edgesoak", "lowest_y", lowest, "m");
        Program.Figure("edgesoak", "lowest_y_on_land", lowestOnLand, "m");
        Program.Figure("edgesoak", "farthest_from_centre", farthest, "m");
        Program.Figure("edgesoak", "ring_half_size", Math.Max(maxX - centre.X, maxZ - centre.Z), "m");
        Program.Figure("edgesoak", "falls_out_of_world", falls, "falls");
        Program.Figure("edgesoak", "escapes_past_wall", escapes, "escapes");
        Program.Figure("edgesoak", "trips_to_edge", trips, "trips");
        Program.Figure("edgesoak", "trips_on_last_leg", tripsOnLastLeg, "trips");
        Program.Figure("edgesoak", "trips_stuck_on_the_way", tripsStuck, "trips");
        Program.Figure("edgesoak", "times_at_wall", edgeMeetings, "times");
        Program.Figure("edgesoak", "seconds_at_wall", atEdge, "s");
        Program.Figure("edgesoak", "drownings", drownings, "times");
        Program.Figure("edgesoak", "game_overs", gameOvers, "times");
        Program.Figure("edgesoak", "restarts", restarts, "times");
        Program.Figure("edgesoak", "safety_net_rescues", rescues, "rescues");
        Program.Figure("edgesoak", "safety_net_warnings", sink.count, "lines");
        Program.Figure("edgesoak", "wall_time", clock.Elapsed.TotalSeconds, "s");
        foreach (string line in sink.last)
        {
            Console.WriteLine("edgesoak.warning: " + line);
        }

        return falls == 0 && escapes == 0 ? 0 : 1;
    }

    /// <summary>Turns the camera toward the heading and pushes the stick along it, as a thumb would.</summary>
    private static void Steer(CharacterInputs inputs, Vector3 heading, bool sprint, bool still, RandomGenerator rng)
    {
        Camera? cam = Camera.main;
        if (cam == null)
        {
            return;
        }

        Vector3 f = cam.transform.forward;
        f.Y = 0f;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        Vector3 r = new(f.Z, 0f, -f.X);
        float camYaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        float wanted = MathF.Atan2(heading.X, heading.Z) * 180f / MathF.PI;
        float turn = Mathf.DeltaAngle(camYaw, wanted);
        inputs.look = new Vector2(Math.Clamp(turn / 20f, -1f, 1f), 0f);
        inputs.move = still ? Vector2.Zero : Vector2.Normalize(new Vector2(Vector3.Dot(heading, r), Vector3.Dot(heading, f)));
        inputs.sprint = sprint && !still && MathF.Abs(turn) < 20f;
        inputs.jump = !still && rng.value < 0.02f;
    }

    /// <summary>
    /// A point just past a random stretch of the wall, so the last leg runs into it; on the harbour side,
    /// along the water's edge into the wall beside it (the far bank is out of reach but for swimmers).
    /// </summary>
    private static Vector3 RingPoint(RandomGenerator rng, float minX, float minZ, float maxX, float maxZ, float shore)
    {
        float u = rng.value;
        return rng.Range(0, 4) switch
        {
            0 => new Vector3(minX + ((maxX - minX) * u), 0f, maxZ + 5f),
            1 => new Vector3(u < 0.5f ? minX - 5f : maxX + 5f, 0f, shore + 2f),
            2 => new Vector3(minX - 5f, 0f, shore + 2f + ((maxZ - shore) * u)),
            _ => new Vector3(maxX + 5f, 0f, shore + 2f + ((maxZ - shore) * u)),
        };
    }

    private static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : fallback;
    }

    /// <summary>Counts the safety net's warnings and keeps the last few.</summary>
    private sealed class NetSink : ILogSink
    {
        public readonly Queue<string> last = new();
        public int count;

        public void Write(in LogEntry entry)
        {
            if (!entry.Message.StartsWith("Safety net:", StringComparison.Ordinal))
            {
                return;
            }

            count++;
            last.Enqueue(entry.Message);
            if (last.Count > 10)
            {
                last.Dequeue();
            }
        }
    }
}
