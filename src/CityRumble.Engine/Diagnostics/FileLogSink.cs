namespace CityRumble.Engine.Diagnostics;

/// <summary>Appends entries to a text file, one line each, flushed as they come so a crash keeps them.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
    {
        writer.WriteLine(entry.Line);
    }

    public void Dispose() => writer.Dispose();
}
