using CityRumble.Engine.Automation;

namespace CityRumble.Desktop;

/// <summary>The command line of a run, checked: the automation's options and the executable's own.</summary>
public sealed class RunOptions : AutomationOptions
{
    public bool headless { get; set; }

    public string? dataDir { get; set; }

    public string? screenshotFile { get; set; }

    /// <summary>--export-sounds: write the sound bank as WAV files into this folder and exit.</summary>
    public string? exportSoundsDir { get; set; }

    /// <summary>--bench-render: time windowed frames against a bare draw loop and exit.</summary>
    public bool benchRender { get; set; }

    /// <summary>--frame-log: a line a frame (time, scene, allocation, collections) written to this file at the end.</summary>
    public string? frameLogFile { get; set; }

    public string controls { get; set; } = "keyboard";

    /// <summary>--ads: whether adverts are ready ("ready"), missing ("none") or fail as they are shown ("fail").</summary>
    public string ads { get; set; } = "ready";

    public int? quality { get; set; }

    public int width { get; set; } = 1280;

    public int height { get; set; } = 720;

    /// <summary>--bot SEED: our own player drives the input, seeded.</summary>
    public int? botSeed { get; set; }

    public bool help { get; set; }

    /// <summary>--record: write the run's input into this file as a script that replays it.</summary>
    public string? recordFile { get; set; }

    /// <summary>A windowed recording steps by the fixed frame time and keeps to it in real time as well.</summary>
    public bool pacedToDt { get; set; }

    /// <summary>The options written on the command line (a replay's recording gives the rest).</summary>
    public HashSet<string> given { get; } = new(StringComparer.Ordinal);
}
