using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Rendering;
using Time = CityRumble.Engine.Timing.Time;

namespace CityRumble.Game.State;

/// <summary>
/// Keeps the memory rule's quality as the first choice, then watches the first seconds of windowed play:
/// if they run under <see cref="minimumFps"/> frames a second it steps the quality down one level, once
/// for the run, and says so in the log. It does nothing where a quality was chosen or frames are stepped
/// at a fixed rate (headless and scripted runs), so those stay repeatable.
/// </summary>
public class FrameRateQuality : Behaviour
{
    public float minimumFps = 50f;

    /// <summary>Real seconds left alone after the start, while the first frames load and settle.</summary>
    public float settleSeconds = 1f;

    /// <summary>Real seconds of play counted.</summary>
    public float measureSeconds = 3f;

    private float elapsed;
    private float counted;
    private int frames;

    /// <summary>Frames a second over the measured stretch, once it is over.</summary>
    public float? measuredFps { get; private set; }

    public override void Update()
    {
        DeviceState device = World.Current.device;
        if (!device.adaptiveQuality || device.frameRateMeasured || device.forcedQuality is not null)
        {
            return;
        }

        float dt = Time.unscaledDeltaTime;
        elapsed += dt;
        if (elapsed <= settleSeconds)
        {
            return;
        }

        counted += dt;
        frames++;
        if (counted < measureSeconds)
        {
            return;
        }

        device.frameRateMeasured = true;
        float fps = frames / counted;
        measuredFps = fps;
        int level = QualitySettings.GetQualityLevel();
        if (fps >= minimumFps || level == 0)
        {
            return;
        }

        QualitySettings.frameRateCap = level - 1;
        Debug.Log($"Quality lowered to {level - 1} ({QualitySettings.names[level - 1]}): {fps:0} frames a second at {level} ({QualitySettings.names[level]}) in the first seconds of play");
    }
}
