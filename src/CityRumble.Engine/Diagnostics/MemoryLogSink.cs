namespace CityRumble.Engine.Diagnostics;

/// <summary>Keeps entries in memory: for tests and for the automation dumps.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = [];
    private int drained;

    public IReadOnlyList<LogEntry> Entries => entries;

    public void Write(in LogEntry entry) => entries.Add(entry);

    /// <summary>True when some entry's message equals the text (and the level, when given).</summary>
    public bool Contains(string message, LogLevel? level = null) =>
        entries.Exists(e => e.Message == message && (level is null || e.Level == level));

    /// <summary>The entries written since the previous call.</summary>
    public List<LogEntry> TakeNew()
    {
        List<LogEntry> result = entries.GetRange(drained, entries.Count - drained);
        drained = entries.Count;
        return result;
    }

    public void Clear()
    {
        entries.Clear();
        drained = 0;
    }
}
