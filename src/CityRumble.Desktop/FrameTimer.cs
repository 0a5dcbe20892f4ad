using System.Diagnostics;

namespace CityRumble.Desktop;

/// <summary>
/// The host's own measure of its frames for the overlay: frames a second and the mean and longest frame
/// time over the last half second, taken between the starts of successive frames.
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

    public double fps { get; private set; }

    public double meanMs { get; private set; }

    public double worstMs { get; private set; }

    /// <summary>A frame starts now.</summary>
    public void Tick() => Tick(clock.Elapsed.TotalSeconds);

    internal void Tick(double now)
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
        if (now - windowStart >= Window)
        {
            fps = windowFrames / (now - windowStart);
            meanMs = windowSum / windowFrames * 1000.0;
            worstMs = windowWorst * 1000.0;
            windowStart = now;
            windowFrames = 0;
            windowSum = 0;
            windowWorst = 0;
        }
    }

    /// <summary>The overlay's line: "60 FPS  16.7 ms  (max 18.0)".</summary>
    public string Line() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{fps:0} FPS  {meanMs:0.0} ms  (max {worstMs:0.0})");
}
