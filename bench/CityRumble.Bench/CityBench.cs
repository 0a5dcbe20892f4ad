/*
 * Measures city generation in two separate parts. One benchmark makes a fresh layout and its
 * navigation mesh on each call, while the other builds scene objects from the single layout that
 * Setup prepared, so layout cost is not counted twice in the total.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Reports;
using CityRumble.Engine.Core;
using CityRumble.Engine.Navigation;
using CityRumble.Game.Content.City;

namespace CityRumble.Bench;

/// <summary>Generating the 8x8-block city: its layout, its navigation mesh, and the scene objects with their merged meshes.</summary>
[MemoryDiagnoser]
public class CityBench
{
    private CityLayout layout = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset(1);
        layout = CityGenerator.Generate(new CitySettings { seed = 7 });
    }

    [Benchmark]
    public NavMeshData LayoutAndNavMesh()
    {
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = 7 });
        return CityNavigation.Build(city);
    }

    [Benchmark]
    public void SceneObjects()
    {
        // Each call starts from a reset world, so the reset is part of the measured time.
        World.Reset(1);
        World.Current.Build(() => CityBuilder.Build(layout));
    }

    public static void Report(Summary s)
    {
        // Nanoseconds to milliseconds: 2,500,000 ns gives 2.5.
        double layoutMs = Program.MedianNs(s, nameof(LayoutAndNavMesh)) / 1e6;
        double objectsMs = Program.MedianNs(s, nameof(SceneObjects)) / 1e6;
        Program.Figure("city", "build", layoutMs, "ms");
        Program.Figure("city", "objects", objectsMs, "ms");
        Program.Figure("city", "total", layoutMs + objectsMs, "ms");
    }
}
