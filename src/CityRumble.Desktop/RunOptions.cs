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

    public string controls { get; set; } = "keyboard";

    /// <summary>--ads: whether adverts are ready ("ready"), missing ("none") or fail as they are shown ("fail").</summary>
    public string ads { get; set; } = "ready";

    public int? quality { get; set; }

    public int width { get; set; } = 1280;

    public int height { get; set; } = 720;

    /// <summary>--bot SEED: our own player drives the input, seeded.</summary>
    public int? botSeed { get; set; }

    public bool help { get; set; }
}
