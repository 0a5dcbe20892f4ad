using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game;
using CityRumble.Game.Building;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;
using CityRumble.Game.State;

namespace CityRumble.Bench;

/// <summary>
/// What gathering the render list costs a frame against the size of the city (blocks a side), with
/// 100 people walking about near the player and the camera behind them. The frame itself runs without
/// the list; the gathering is then timed on its own, wall and CPU time, the median of rounds.
/// </summary>
public static class ListCost
{
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--blocks");
        int[] sizes = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int only) ? [only] : [4, 8, 12, 16];
        int people = 100;
        int rounds = args.Contains("--quick") ? 3 : 7;
        const int framesPerRound = 60;
        var wall = new List<double>[sizes.Length];
        var cpu = new List<double>[sizes.Length];
        var counts = new (int renderers, int items)[sizes.Length];

        // One city at a time: the game's statics belong to one world. Alternate whole runs of two builds.
        for (int s = 0; s < sizes.Length; s++)
        {
            wall[s] = [];
            cpu[s] = [];
            World world = Populate(sizes[s], people);
            for (int r = 0; r < rounds; r++)
            {
                double w = 0, c = 0;
                for (int f = 0; f < framesPerRound; f++)
                {
                    GlobalConstant.playerHealth = 100f;
                    world.rendering.collectItems = false;
                    world.Frame(FrameTime);
                    world.rendering.collectItems = true;
                    double cpu0 = ThreadCpuMs();
                    long t0 = Stopwatch.GetTimestamp();
                    world.rendering.Render();
                    w += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    c += ThreadCpuMs() - cpu0;
                }

                wall[s].Add(w / framesPerRound);
                cpu[s].Add(c / framesPerRound);
            }

            counts[s] = (world.rendering.rendererCount, world.rendering.list.items.Count);
            Console.WriteLine($"list.blocks{sizes[s]}.examined = {world.rendering.examinedCount}");
            Console.WriteLine($"list.blocks{sizes[s]}.moving = {world.rendering.movingCount}");
            Console.WriteLine($"list.blocks{sizes[s]}.columns = {world.rendering.columnsLookedAt}");
            if (args.Contains("--why"))
            {
                foreach (var g in world.rendering.movingRenderers.GroupBy(m => m.transform.root.gameObject.name + "/" + (m.transform.parent?.gameObject.name ?? "-")).OrderByDescending(g => g.Count()).Take(12))
                {
                    Console.WriteLine($"moving {g.Key} {g.Count()}");
                }
            }
        }

        for (int s = 0; s < sizes.Length; s++)
        {
            string n = sizes[s].ToString(CultureInfo.InvariantCulture);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"list.blocks{n}.wall = {Median(wall[s]):0.###} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"list.blocks{n}.cpu = {Median(cpu[s]):0.###} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"list.blocks{n}.renderers = {counts[s].renderers}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"list.blocks{n}.items = {counts[s].items}"));
        }

        return 0;
    }

    /// <summary>CPU time of the calling thread in milliseconds (Linux), fine-grained where the process's clock ticks in 10 ms steps.</summary>
    internal static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux())
        {
            return Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        }

        _ = ClockGetTime(3, out TimeSpec t);
        return (t.seconds * 1000.0) + (t.nanoseconds / 1e6);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    // CLOCK_THREAD_CPUTIME_ID is 3.
    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static double Median(List<double> v)
    {
        var sorted = new List<double>(v);
        sorted.Sort();
        return sorted[sorted.Count / 2];
    }

    /// <summary>A city <paramref name="blocks"/> blocks a side, the player with the camera behind, and people on the pavements round them.</summary>
    private static World Populate(int blocks, int count)
    {
        GlobalConstant.ResetForTests();
        World world = World.Reset(3);
        GameSetup.ConfigurePhysics();
        PhysicsSystem.For(world).multiThreaded = false;
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = Game.Scenes.GamePlayScene.CitySeed, blocksX = blocks, blocksZ = blocks });
        Vector3 spawn = city.spawnPoint;
        GameObject[] templates = [.. TrafficSetup.PedestrianTemplates()];
        world.Build(() =>
        {
            BenchStage.CityWithStandingPlayer(city);
            _ = new GameObject("WeaponRules").AddComponent<Game.Player.GameWeaponRules>();
        });

        RandomGenerator rng = world.random;
        for (int placed = 0, tries = 0; placed < count && tries < count * 50; tries++)
        {
            Vector2 d = rng.insideUnitCircle * 120f;
            if (!NavMesh.SamplePosition(spawn + new Vector3(d.X, 0f, d.Y), out NavMeshHit hit, 3f, 1))
            {
                continue;
            }

            GameObject template = templates[placed % templates.Length];
            GameObject go = EngineObject.Instantiate(template, hit.position, QuaternionEx.Euler(0f, rng.Range(0f, 360f), 0f));
            _ = go.GetComponent<AICharacterControl>();
            placed++;
        }

        // Settled in, the list warmed up (what stands still is filed by now).
        world.rendering.collectItems = true;
        for (int i = 0; i < 120; i++)
        {
            GlobalConstant.playerHealth = 100f;
            world.Frame(FrameTime);
        }

        return world;
    }
}
