using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Reports;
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
using CityRumble.Game.Scenes;
using CityRumble.Game.State;

namespace CityRumble.Bench;

/// <summary>
/// One whole headless frame (1/60 s) of the generated city with its people: every character of the
/// traffic's role mix with its engagement cycle, agent, mover, animator and body, spread over the
/// pavements within 120 m of the player, one in ten of them stirred up by gunfire (gunmen chase and
/// shoot, the rest run). Physics on one thread. The city without anyone is the baseline, so the
/// difference is what the people cost. Headless, nothing is drawn: the "_drawlist" figures add the
/// gathering of every mesh into the render list that a window's frame also pays.
/// </summary>
[MemoryDiagnoser]
public class PeopleBench
{
    private const float FrameTime = 1f / 60f;
    private const float Spread = 120f;

    private World world = null!;

    [Params(0, 100, 300, 1000)]
    public int Characters { get; set; }

    [Params(false, true)]
    public bool DrawList { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        GlobalConstant.ResetForTests();
        world = Populate(Characters);
        world.rendering.collectItems = DrawList;
    }

    [Benchmark]
    public void Frame()
    {
        World.Current = world;

        // The player is kept alive, so the gunmen go on shooting rather than calming down at game over.
        GlobalConstant.playerHealth = 100f;
        world.Frame(FrameTime);
    }

    /// <summary>The city, the player with the camera behind, and <paramref name="count"/> people walking about.</summary>
    public static World Populate(int count, int seed = 3)
    {
        World world = World.Reset(seed);
        GameSetup.ConfigurePhysics();
        PhysicsSystem.For(world).multiThreaded = false;
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });
        Vector3 spawn = city.spawnPoint;
        GameObject[] templates = [.. TrafficSetup.PedestrianTemplates()];
        world.Build(() =>
        {
            BenchStage.CityWithStandingPlayer(city);
            _ = new GameObject("WeaponRules").AddComponent<Game.Player.GameWeaponRules>();
        });

        RandomGenerator rng = world.random;
        var people = new List<AICharacterControl>();
        for (int placed = 0, tries = 0; placed < count && tries < count * 50; tries++)
        {
            Vector2 d = rng.insideUnitCircle * Spread;
            if (!NavMesh.SamplePosition(spawn + new Vector3(d.X, 0f, d.Y), out NavMeshHit hit, 3f, 1))
            {
                continue;
            }

            GameObject template = templates[placed % templates.Length];
            GameObject go = EngineObject.Instantiate(template, hit.position, QuaternionEx.Euler(0f, rng.Range(0f, 360f), 0f));
            if (go.GetComponent<AICharacterControl>() is { } ai)
            {
                people.Add(ai);
            }

            placed++;
        }

        // Settle in: paths planned, the stirred-up ones on their way.
        for (int i = 0; i < 30; i++)
        {
            world.Frame(FrameTime);
        }

        for (int i = 0; i < people.Count; i += 10)
        {
            people[i].RunOnFire();
        }

        for (int i = 0; i < 120; i++)
        {
            GlobalConstant.playerHealth = 100f;
            world.Frame(FrameTime);
        }

        return world;
    }

    public static void Report(Summary s)
    {
        foreach (bool drawList in new[] { false, true })
        {
            string tail = drawList ? "_drawlist" : string.Empty;
            var ms = new Dictionary<int, double>();
            foreach (BenchmarkReport r in s.Reports)
            {
                if ((bool)r.BenchmarkCase.Parameters["DrawList"] != drawList)
                {
                    continue;
                }

                int n = (int)r.BenchmarkCase.Parameters["Characters"];
                ms[n] = (r.ResultStatistics?.Median ?? double.NaN) / 1e6;
                Program.Figure("people", $"frame_{n}{tail}", ms[n], "ms");
                long bytes = r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) ?? -1;
                Program.Figure("people", $"alloc_{n}{tail}", bytes / 1024.0, "KB");
            }

            if (!ms.TryGetValue(0, out double city))
            {
                continue;
            }

            foreach (int n in new[] { 100, 300, 1000 })
            {
                if (ms.TryGetValue(n, out double f))
                {
                    Program.Figure("people", $"per_character_{n}{tail}", (f - city) * 1000.0 / n, "us");
                }
            }

            if (ms.TryGetValue(300, out double f300) && ms.TryGetValue(1000, out double f1000))
            {
                // 1 = linear in the number of people, 2 = quadratic.
                Program.Figure("people", $"growth_exponent_300_1000{tail}", Math.Log((f1000 - city) / (f300 - city)) / Math.Log(1000.0 / 300.0), string.Empty);
            }
        }
    }
}
