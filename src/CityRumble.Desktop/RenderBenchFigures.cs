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

    public int Count => frames.Count;

    /// <summary>Processor time of the whole process (the GL's own threads included) per measured frame, in ms.</summary>
    public double CpuPerFrame { get; set; }

    /// <summary>Adds the last frame of <paramref name="timings"/>.</summary>
    public void Add(FrameTimings timings)
    {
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
