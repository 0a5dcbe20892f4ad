namespace CityRumble.Engine.Automation;

/// <summary>What the automation asks of a run: its frame time and length, start scene, seed, log, script and dumps.</summary>
public class AutomationOptions
{
    public const float DefaultDt = 1f / 60f;

    public float dt { get; set; } = DefaultDt;

    /// <summary>True when --dt was given; a windowed run then steps by it instead of the real frame time.</summary>
    public bool dtGiven { get; set; }

    public int? frames { get; set; }

    public float? seconds { get; set; }

    public string? scene { get; set; }

    public int seed { get; set; }

    public string? logFile { get; set; }

    public string? scriptFile { get; set; }

    public string? dumpFile { get; set; }
}
