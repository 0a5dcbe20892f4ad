namespace CityRumble.Engine.Diagnostics;

/// <summary>Writes entries at or above a level to standard error, one line each.</summary>
public sealed class ConsoleLogSink(LogLevel minimum = LogLevel.Info) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level >= minimum)
        {
            Console.Error.WriteLine(entry.Line);
        }
    }
}
