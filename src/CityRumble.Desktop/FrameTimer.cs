using System.Diagnostics;
using System.Globalization;
using System.Text;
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

            updates++;
            windowStart = now;
            windowFrames = 0;
            windowSum = 0;
            windowWorst = 0;
        }
    }

    /// <summary>How many times the figures have changed: once every <see cref="Window"/>.</summary>
    public int updates { get; private set; }

    /// <summary>The overlay's line: "60 FPS  16.7 ms  (max 18.0)".</summary>
    public string Line() => Text(WriteLine);

    /// <summary>The overlay's second line, the work of a frame: "sim 3.1  anim 0.4  list 1.0  draw 9.2 ms".</summary>
    public string SplitLine() => Text(WriteSplitLine);

    /// <summary>
    /// <see cref="Line"/> as UTF-8 into <paramref name="into"/>, allocating nothing; the bytes written, 0 when
    /// it does not fit.
    /// </summary>
    public int WriteLine(Span<byte> into)
    {
        // Piece by piece: the interpolated UTF-8 writer boxes each number.
        int at = 0;
        return Put(into, ref at, fps, "0") && Put(into, ref at, " FPS  "u8) && Put(into, ref at, meanMs, "0.0") &&
            Put(into, ref at, " ms  (max "u8) && Put(into, ref at, worstMs, "0.0") && Put(into, ref at, ")"u8) ? at : 0;
    }

    /// <summary><see cref="SplitLine"/> as UTF-8, as <see cref="WriteLine"/>.</summary>
    public int WriteSplitLine(Span<byte> into)
    {
        int at = 0;
        return Put(into, ref at, "sim "u8) && Put(into, ref at, phaseMs[0], "0.0") && Put(into, ref at, "  anim "u8) &&
            Put(into, ref at, phaseMs[1], "0.0") && Put(into, ref at, "  list "u8) && Put(into, ref at, phaseMs[2], "0.0") &&
            Put(into, ref at, "  draw "u8) && Put(into, ref at, phaseMs[3], "0.0") && Put(into, ref at, " ms"u8) ? at : 0;
    }

    private static bool Put(Span<byte> into, ref int at, double value, string format)
    {
        if (!value.TryFormat(into[at..], out int n, format, CultureInfo.InvariantCulture))
        {
            return false;
        }

        at += n;
        return true;
    }

    private static bool Put(Span<byte> into, ref int at, ReadOnlySpan<byte> text)
    {
        if (!text.TryCopyTo(into[at..]))
        {
            return false;
        }

        at += text.Length;
        return true;
    }

    private delegate int Writer(Span<byte> into);

    private static string Text(Writer write)
    {
        Span<byte> bytes = stackalloc byte[256];
        return Encoding.UTF8.GetString(bytes[..write(bytes)]);
    }
}
