using System.Globalization;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Desktop;

/// <summary>
/// The measured frames of the render benchmark, each split into its phases, and the figures made of them:
/// medians of the whole frame, of the update (the frame without drawing) and of each phase, and the worst
/// frame with its own split.
/// </summary>
internal sealed class RenderBenchFigures
{
    private static readonly (FramePhase phase, string name)[] Phases =
    [
        (FramePhase.Simulation, "simulation"),
        (FramePhase.Animation, "animation"),
        (FramePhase.List, "list"),
        (FramePhase.Drawing, "draw"),
    ];

    private readonly List<double[]> frames = [];
    private readonly List<long> allocations = [];
    private long? allocatedMark;

    public int Count => frames.Count;

    /// <summary>Processor time of the whole process (the GL's own threads included) per measured frame, in ms.</summary>
    public double CpuPerFrame { get; set; }

    /// <summary>
    /// Adds the last frame of <paramref name="timings"/> and what this thread allocated since the last call
    /// (that frame's bytes; the first call has nothing to compare with). This call's own bytes are left out.
    /// </summary>
    public void Add(FrameTimings timings)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        Add(timings, allocatedMark is long mark ? now - mark : null);
        allocatedMark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Adds a frame with the bytes allocated in it, when known.</summary>
    internal void Add(FrameTimings timings, long? allocatedBytes)
    {
        if (allocatedBytes is long bytes)
        {
            allocations.Add(bytes);
        }

        var split = new double[FrameTimings.PhaseCount];
        foreach ((FramePhase phase, _) in Phases)
        {
            split[(int)phase] = timings.Last(phase);
        }

        frames.Add(split);
    }

    public double Frame => Median(f => f.Sum());

    /// <summary>The frame without drawing: simulation, animation and list.</summary>
    public double Update => Median(f => f.Sum() - f[(int)FramePhase.Drawing]);

    public double Phase(FramePhase phase) => Median(f => f[(int)phase]);

    /// <summary>The longest frame's split, whole first.</summary>
    public double[] Worst()
    {
        double[] worst = frames.Count > 0 ? frames.MaxBy(f => f.Sum())! : new double[FrameTimings.PhaseCount];
        return worst;
    }

    /// <summary>The split's lines in the benchmark format: each phase's median, then the worst frame and its split.</summary>
    public IEnumerable<string> SplitLines()
    {
        foreach ((FramePhase phase, string name) in Phases)
        {
            yield return Line($"render.{name}", Phase(phase), "ms");
        }

        double[] worst = Worst();
        yield return Line("render.worst", worst.Sum(), "ms");
        foreach ((FramePhase phase, string name) in Phases)
        {
            yield return Line($"render.worst.{name}", worst[(int)phase], "ms");
        }
    }

    /// <summary>
    /// What the frames allocated on this thread, in the benchmark format: the median frame's bytes, the mean
    /// (spawns and other one-off work show there) and the share of frames that allocated nothing.
    /// </summary>
    public IEnumerable<string> AllocationLines()
    {
        long[] sorted = [.. allocations];
        Array.Sort(sorted);
        yield return Line("render.alloc", sorted.Length > 0 ? sorted[sorted.Length / 2] : 0, "B");
        yield return Line("render.alloc_mean", sorted.Length > 0 ? sorted.Average() : 0, "B");
        yield return Line("render.alloc_zero", sorted.Length > 0 ? sorted.Count(b => b == 0) * 100.0 / sorted.Length : 0, "%");
    }

    public static string Line(string name, double value, string unit) =>
        string.Create(CultureInfo.InvariantCulture, $"{name} = {value:0.###} {unit}");

    private double Median(Func<double[], double> of)
    {
        if (frames.Count == 0)
        {
            return 0.0;
        }

        var values = frames.Select(of).ToList();
        values.Sort();
        return values[values.Count / 2];
    }
}
