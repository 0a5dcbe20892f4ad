using System.Diagnostics;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Desktop;

/// <summary>
/// The host's own measure of its frames for the overlay: frames a second and the mean and longest frame
/// time over the last half second, taken between the starts of successive frames, and the mean split of
/// the frames' work from the world's frame timings (the figures the render benchmark prints).
/// </summary>
internal sealed class FrameTimer
{
    public const double Window = 0.5;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last = double.NaN;
    private double windowStart;
    private int windowFrames;
    private double windowSum;
    private double windowWorst;
    private readonly double[] windowPhases = new double[FrameTimings.PhaseCount];
    private readonly double[] phaseMs = new double[FrameTimings.PhaseCount];

    public double fps { get; private set; }

    public double meanMs { get; private set; }

    public double worstMs { get; private set; }

    /// <summary>The mean work of a frame in a phase over the last half second, in ms.</summary>
    public double PhaseMs(FramePhase phase) => phaseMs[(int)phase];

    /// <summary>A frame starts now; <paramref name="timings"/> holds the frame before it.</summary>
    public void Tick(FrameTimings? timings = null) => Tick(clock.Elapsed.TotalSeconds, timings);

    internal void Tick(double now, FrameTimings? timings = null)
    {
        if (double.IsNaN(last))
        {
            last = now;
            windowStart = now;
            return;
        }

        double frame = now - last;
        last = now;
        windowFrames++;
        windowSum += frame;
        windowWorst = Math.Max(windowWorst, frame);
        for (int p = 0; p < windowPhases.Length; p++)
        {
            windowPhases[p] += timings?.Last((FramePhase)p) ?? 0.0;
        }

        if (now - windowStart >= Window)
        {
            fps = windowFrames / (now - windowStart);
            meanMs = windowSum / windowFrames * 1000.0;
            worstMs = windowWorst * 1000.0;
            for (int p = 0; p < windowPhases.Length; p++)
            {
                phaseMs[p] = windowPhases[p] / windowFrames;
                windowPhases[p] = 0;
            }

            windowStart = now;
            windowFrames = 0;
            windowSum = 0;
            windowWorst = 0;
        }
    }

    /// <summary>The overlay's line: "60 FPS  16.7 ms  (max 18.0)".</summary>
    public string Line() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{fps:0} FPS  {meanMs:0.0} ms  (max {worstMs:0.0})");

    /// <summary>The overlay's second line, the work of a frame: "sim 3.1  anim 0.4  list 1.0  draw 9.2 ms".</summary>
    public string SplitLine() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"sim {phaseMs[0]:0.0}  anim {phaseMs[1]:0.0}  list {phaseMs[2]:0.0}  draw {phaseMs[3]:0.0} ms");
}
