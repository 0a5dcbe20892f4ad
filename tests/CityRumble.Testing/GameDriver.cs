using System.Globalization;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using Xunit.Sdk;

namespace CityRumble.Testing;

/// <summary>
/// Drives a fresh world for one test: resets it with a seed, captures the log, and runs frames for a
/// span of game time or until a condition holds. Dispose removes the log capture.
/// </summary>
public sealed class GameDriver : IDisposable
{
    public const int DefaultSeed = 1;

    public GameDriver(int seed = DefaultSeed, float frameTime = 1f / 60f)
    {
        if (!(frameTime > 0f) || !float.IsFinite(frameTime))
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "A frame must last a positive, finite time.");
        }

        this.seed = seed;
        this.frameTime = frameTime;
        world = World.Reset(seed);
        log = new MemoryLogSink();
        Debug.AddSink(log);
    }

    public int seed { get; }

    /// <summary>The frame time runs use when none is given.</summary>
    public float frameTime { get; }

    public World world { get; }

    public MemoryLogSink log { get; }

    /// <summary>Seconds of frame time this driver has run (the sum of the frames' times, before time scale).</summary>
    public double elapsed { get; private set; }

    /// <summary>Frames this driver has run.</summary>
    public int frames { get; private set; }

    /// <summary>One frame.</summary>
    public void Frame(float dt)
    {
        world.Frame(dt);
        elapsed += dt;
        frames++;
    }

    /// <summary>One frame of the driver's frame time.</summary>
    public void Frame() => Frame(frameTime);

    /// <summary>
    /// Runs <paramref name="count"/> frames of <paramref name="dt"/>; <paramref name="beforeEach"/> and
    /// <paramref name="afterEach"/> get the frame's index (from 0) around each one.
    /// </summary>
    public void RunFrames(int count, float dt, Action<int>? beforeEach = null, Action<int>? afterEach = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < count; i++)
        {
            beforeEach?.Invoke(i);
            Frame(dt);
            afterEach?.Invoke(i);
        }
    }

    public void RunFrames(int count) => RunFrames(count, frameTime);

    /// <summary>The frames of <paramref name="dt"/> that make up <paramref name="seconds"/>, rounded to the nearest.</summary>
    public static int FramesIn(float seconds, float dt) => (int)MathF.Round(seconds / dt);

    /// <summary>Runs the frames of <paramref name="dt"/> that make up <paramref name="seconds"/> of game time.</summary>
    public void RunFor(float seconds, float dt, Action<int>? beforeEach = null, Action<int>? afterEach = null)
    {
        CheckFrameTime(dt);
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        RunFrames(FramesIn(seconds, dt), dt, beforeEach, afterEach);
    }

    public void RunFor(float seconds) => RunFor(seconds, frameTime);

    /// <summary>
    /// Runs frames of <paramref name="dt"/> until the condition holds, checking it before each frame
    /// (<paramref name="afterEach"/> gets each frame's index after it ran). Fails with the description
    /// and the time reached when <paramref name="limitSeconds"/> of game time pass first. Returns the
    /// seconds it took.
    /// </summary>
    public float RunUntil(Func<bool> condition, string description, float limitSeconds, float dt, Action<int>? afterEach = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        CheckFrameTime(dt);
        int limitFrames = FramesIn(limitSeconds, dt);
        for (int i = 0; ; i++)
        {
            if (condition())
            {
                return i * dt;
            }

            if (i >= limitFrames)
            {
                throw new XunitException(string.Create(
                    CultureInfo.InvariantCulture,
                    $"Waited for {description}, which did not hold within {limitSeconds:0.###} s of game time: ran {i} frames of {dt:0.#####} s to {elapsed:0.###} s.{LastErrorText()}"));
            }

            Frame(dt);
            afterEach?.Invoke(i);
        }
    }

    public float RunUntil(Func<bool> condition, string description, float limitSeconds) =>
        RunUntil(condition, description, limitSeconds, frameTime);

    /// <summary>Fails unless some entry's message equals the text (at the level, when given).</summary>
    public void AssertLogged(string message, LogLevel? level = null)
    {
        if (!log.Contains(message, level))
        {
            throw new XunitException($"Expected the log to hold {Describe(message, level)}.{Environment.NewLine}{LogText()}");
        }
    }

    /// <summary>Fails when some entry's message equals the text (at the level, when given).</summary>
    public void AssertNotLogged(string message, LogLevel? level = null)
    {
        if (log.Contains(message, level))
        {
            throw new XunitException($"Expected the log not to hold {Describe(message, level)}.{Environment.NewLine}{LogText()}");
        }
    }

    /// <summary>Fails when an error was logged, naming the first.</summary>
    public void AssertNoErrorLogged()
    {
        foreach (LogEntry e in log.Entries)
        {
            if (e.Level == LogLevel.Error)
            {
                throw new XunitException($"Expected no error in the log, found: {e.Message}");
            }
        }
    }

    public void Dispose() => Debug.RemoveSink(log);

    private static void CheckFrameTime(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A frame must last a positive, finite time.");
        }
    }

    private static string Describe(string message, LogLevel? level) =>
        level is null ? $"\"{message}\"" : $"\"{message}\" at {level}";

    private string LogText()
    {
        if (log.Entries.Count == 0)
        {
            return "The log is empty.";
        }

        return "The log holds:" + Environment.NewLine + string.Join(Environment.NewLine, log.Entries.Select(e => "  " + e.Line));
    }

    private string LastErrorText()
    {
        for (int i = log.Entries.Count - 1; i >= 0; i--)
        {
            if (log.Entries[i].Level == LogLevel.Error)
            {
                return " Last error logged: " + log.Entries[i].Message;
            }
        }

        return "";
    }
}
