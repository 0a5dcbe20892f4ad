using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Reports;
using CityRumble.Engine.Core;

namespace CityRumble.Bench;

/// <summary>
/// One frame of 10,000 behaviours with an empty Update, against a plain loop making the same 10,000
/// virtual calls on the same objects: the ratio is what the engine's frame adds to the calls themselves.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private const int Count = 10_000;
    private readonly List<Behaviour> plain = [];
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = World.Reset(1);
        world.Build(() =>
        {
            for (int i = 0; i < Count; i++)
            {
                plain.Add(new GameObject("b" + i).AddComponent<Empty>());
            }
        });
        world.Frame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        List<Behaviour> list = plain;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].Update();
        }
    }

    [Benchmark]
    public void EngineFrame()
    {
        World.Current = world;
        world.Frame(1f / 60f);
    }

    public static void Report(Summary s)
    {
        double plainNs = Program.MedianNs(s, nameof(PlainLoop));
        double engineNs = Program.MedianNs(s, nameof(EngineFrame));
        Program.Figure("frame", "engine", engineNs / 1000.0, "us");
        Program.Figure("frame", "plain", plainNs / 1000.0, "us");
        Program.Ratio("frame", engineNs / plainNs);
    }

    public sealed class Empty : Behaviour
    {
        public override void Update()
        {
        }
    }
}
