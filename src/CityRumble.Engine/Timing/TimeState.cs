namespace CityRumble.Engine.Timing;

/// <summary>The world's clocks: scaled game time, unscaled real time, the fixed step and the frame count.</summary>
public sealed class TimeState
{
    /// <summary>A hitch is never allowed to make a frame longer than this.</summary>
    public const float MaximumDeltaTime = 0.1f;

    /// <summary>Fixed steps a frame can run before the backlog is dropped (keeps a slow machine from spiralling).</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private double accumulator;
    private float scale = 1f;

    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>How far scaled time has gone into the next fixed step, 0 to 1.</summary>
    public float fixedStepFraction => fixedDeltaTime > 0f ? (float)Math.Clamp(accumulator / fixedDeltaTime, 0.0, 1.0) : 0f;

    public float timeScale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : 1f;
    }

    /// <summary>Scaled time of the last frame (the fixed step inside FixedUpdate).</summary>
    public float deltaTime => inFixedStep ? fixedDeltaTime : frameDeltaTime;

    public float frameDeltaTime { get; private set; }

    public float unscaledDeltaTime { get; private set; }

    public double timeAsDouble => inFixedStep ? fixedTime : frameTime;

    public float time => (float)timeAsDouble;

    public double frameTime { get; private set; }

    public double fixedTime { get; private set; }

    public double unscaledTimeAsDouble { get; private set; }

    public float unscaledTime => (float)unscaledTimeAsDouble;

    public double realtimeSinceStartup => unscaledTimeAsDouble;

    public int frameCount { get; private set; }

    public bool inFixedStep { get; internal set; }

    internal void BeginFrame(float realDeltaTime)
    {
        float real = float.IsFinite(realDeltaTime) && realDeltaTime > 0f ? realDeltaTime : 0f;
        unscaledDeltaTime = real;
        unscaledTimeAsDouble += real;
        frameDeltaTime = Math.Min(real, MaximumDeltaTime) * scale;
        frameTime += frameDeltaTime;
        accumulator += frameDeltaTime;
        frameCount++;
    }

    internal bool TakeFixedStep()
    {
        // A tiny tolerance keeps 1/60 frames from losing a step to rounding.
        if (accumulator + 1e-7 < fixedDeltaTime)
        {
            return false;
        }

        accumulator -= fixedDeltaTime;
        fixedTime += fixedDeltaTime;
        return true;
    }

    internal void DropFixedBacklog() => accumulator = Math.Min(accumulator, fixedDeltaTime);
}
