using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Reports;
using CityRumble.Engine.Core;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game;
using CityRumble.Game.Building;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;
using CityRumble.Game.Scenes;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Bench;

/// <summary>
/// One whole headless frame (1/60 s) of the city with its street life as play has it: the traffic
/// manager keeping 40 pedestrians and 0, 25, 50 or 100 traffic vehicles (a fifth of them bikes, each
/// with its seated driver) round a standing player, after 20 s of driving so that all are out on the
/// lanes. Physics on one thread. No vehicles is the baseline: the difference is what the traffic costs.
/// </summary>
[MemoryDiagnoser]
public class TrafficBench
{
    private const float FrameTime = 1f / 60f;

    private World world = null!;

    [Params(0, 25, 50, 100)]
    public int Vehicles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        GlobalConstant.ResetForTests();
        world = Populate(Vehicles);
    }

    [Benchmark]
    public void Frame()
    {
        World.Current = world;
        GlobalConstant.playerHealth = 100f;
        world.Frame(FrameTime);
    }

    /// <summary>The city, a standing player with the camera behind, 40 pedestrians and <paramref name="vehicles"/> traffic vehicles, after <paramref name="warmupSeconds"/> of play.</summary>
    public static World Populate(int vehicles, int seed = 3, float warmupSeconds = 20f)
    {
        World world = World.Reset(seed);
        GameSetup.ConfigurePhysics();
        PhysicsSystem.For(world).multiThreaded = false;
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });
        world.Build(() =>
        {
            Camera cam = BenchStage.CityWithStandingPlayer(city);
            TrafficManager traffic = TrafficSetup.Build(cam);
            TrafficSetup.AddVehicles(traffic, city, night: false);
            traffic.vehicleDensity = vehicles;
            traffic.lanes = vehicles > 0 ? traffic.lanes : null;
        });

        for (int i = 0; i < (int)(warmupSeconds * 60f); i++)
        {
            GlobalConstant.playerHealth = 100f;
            world.Frame(FrameTime);
        }

        return world;
    }

    public static void Report(Summary s)
    {
        var ms = new Dictionary<int, double>();
        foreach (BenchmarkReport r in s.Reports)
        {
            int n = (int)r.BenchmarkCase.Parameters["Vehicles"];
            ms[n] = (r.ResultStatistics?.Median ?? double.NaN) / 1e6;
            Program.Figure("traffic", $"frame_{n}", ms[n], "ms");
            long bytes = r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) ?? -1;
            Program.Figure("traffic", $"alloc_{n}", bytes / 1024.0, "KB");
        }

        if (!ms.TryGetValue(0, out double streets))
        {
            return;
        }

        foreach (int n in new[] { 25, 50, 100 })
        {
            if (ms.TryGetValue(n, out double f))
            {
                Program.Figure("traffic", $"per_vehicle_{n}", (f - streets) * 1000.0 / n, "us");
            }
        }

        if (ms.TryGetValue(25, out double f25) && ms.TryGetValue(100, out double f100))
        {
            // 1 = linear in the number of vehicles, 2 = quadratic.
            Program.Figure("traffic", "growth_exponent_25_100", Math.Log((f100 - streets) / (f25 - streets)) / Math.Log(4.0), string.Empty);
        }
    }
}
