using System.Diagnostics;

namespace CityRumble.Engine.Diagnostics;

/// <summary>
/// Where the time of each frame goes: every tick between <see cref="BeginFrame"/> and <see cref="EndFrame"/>
/// is charged to exactly one <see cref="FramePhase"/>, so the phases of a frame add up to the frame.
/// Keeps the last frame, the average and the worst since <see cref="Reset"/>, per phase and whole.
/// </summary>
/// <remarks>
/// A host that draws opens the frame before the world's update and closes it after the swap; a world
/// stepped on its own (headless) opens and closes its own. Nothing here allocates after construction.
/// </remarks>
public sealed class FrameTimings
{
    public const int PhaseCount = 4;

    private readonly Func<long> clock;
    private readonly double msPerTick;
    private readonly long[] ticks = new long[PhaseCount];
    private readonly double[] last = new double[PhaseCount];
    private readonly double[] sum = new double[PhaseCount];
    private readonly double[] worst = new double[PhaseCount];
    private double sumFrame;
    private long mark;
    private FramePhase phase;

    public FrameTimings()
        : this(Stopwatch.GetTimestamp, Stopwatch.Frequency)
    {
    }

    /// <summary>A record read from <paramref name="clock"/>, which counts <paramref name="ticksPerSecond"/>.</summary>
    public FrameTimings(Func<long> clock, long ticksPerSecond)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(ticksPerSecond);
        this.clock = clock;
        msPerTick = 1000.0 / ticksPerSecond;
    }

    /// <summary>True between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    public bool inFrame { get; private set; }

    /// <summary>The phase now being charged (meaningful inside a frame).</summary>
    public FramePhase currentPhase => phase;

    /// <summary>Frames closed since the last reset.</summary>
    public int frameCount { get; private set; }

    /// <summary>The whole last frame, in ms: the sum of its phases.</summary>
    public double lastFrame { get; private set; }

    public double averageFrame => frameCount > 0 ? sumFrame / frameCount : 0.0;

    /// <summary>The longest frame since the last reset, in ms.</summary>
    public double worstFrame { get; private set; }

    /// <summary>Starts a frame charged to <paramref name="first"/>; an open frame is closed first.</summary>
    public void BeginFrame(FramePhase first = FramePhase.Simulation)
    {
        if (inFrame)
        {
            EndFrame();
        }

        Array.Clear(ticks);
        inFrame = true;
        phase = first;
        mark = clock();
    }

    /// <summary>
    /// Charges the time since the last switch to the current phase and makes <paramref name="next"/> current;
    /// returns the phase it replaces, for the caller to go back to. Outside a frame it does nothing.
    /// </summary>
    public FramePhase Enter(FramePhase next)
    {
        if (!inFrame)
        {
            return next;
        }

        long now = clock();
        ticks[(int)phase] += now - mark;
        mark = now;
        FramePhase previous = phase;
        phase = next;
        return previous;
    }

    /// <summary>Closes the frame: its phases become the last frame and go into the average and the worst.</summary>
    public void EndFrame()
    {
        if (!inFrame)
        {
            return;
        }

        Enter(phase);
        inFrame = false;
        long total = 0;
        for (int i = 0; i < PhaseCount; i++)
        {
            total += ticks[i];
            double ms = ticks[i] * msPerTick;
            last[i] = ms;
            sum[i] += ms;
            worst[i] = Math.Max(worst[i], ms);
        }

        lastFrame = total * msPerTick;
        sumFrame += lastFrame;
        worstFrame = Math.Max(worstFrame, lastFrame);
        frameCount++;
    }

    /// <summary>Forgets the average and the worst (after a warm-up, or each second for a display); the last frame stays.</summary>
    public void Reset()
    {
        Array.Clear(sum);
        Array.Clear(worst);
        sumFrame = 0.0;
        worstFrame = 0.0;
        frameCount = 0;
    }

    /// <summary>The phase's share of the last frame, in ms.</summary>
    public double Last(FramePhase p) => last[Index(p)];

    public double Average(FramePhase p) => frameCount > 0 ? sum[Index(p)] / frameCount : 0.0;

    /// <summary>The phase's longest share of any frame since the last reset, in ms (not necessarily of the worst frame).</summary>
    public double Worst(FramePhase p) => worst[Index(p)];

    private static int Index(FramePhase p)
    {
        int i = (int)p;
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)i, (uint)PhaseCount, nameof(p));
        return i;
    }
}
