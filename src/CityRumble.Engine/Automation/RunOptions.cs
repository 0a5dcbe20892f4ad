namespace CityRumble.Engine.Automation;

/// <summary>The command line of a run, checked.</summary>
public sealed class RunOptions
{
    public const float DefaultDt = 1f / 60f;

    public bool headless { get; set; }

    public float dt { get; set; } = DefaultDt;

    /// <summary>True when --dt was given; a windowed run then steps by it instead of the real frame time.</summary>
    public bool dtGiven { get; set; }

    public int? frames { get; set; }

    public float? seconds { get; set; }

    public string? scene { get; set; }

    public int seed { get; set; }

    public string? dataDir { get; set; }

    public string? logFile { get; set; }

    public string? scriptFile { get; set; }

    public string? dumpFile { get; set; }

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

    public bool help { get; set; }
}
