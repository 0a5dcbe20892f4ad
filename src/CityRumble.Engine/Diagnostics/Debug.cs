namespace CityRumble.Engine.Diagnostics;

/// <summary>The debug log: messages, warnings and errors, sent to every registered sink.</summary>
public static class Debug
{
    private static ILogSink[] sinks = [];

    public static void AddSink(ILogSink sink) => sinks = [.. sinks, sink];

    public static void RemoveSink(ILogSink sink) => sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));

    public static void ClearSinks() => sinks = [];

    public static void Log(object? message) => Write(LogLevel.Info, message);

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);

    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void LogException(Exception exception, string? context = null) =>
        Write(LogLevel.Error, context is null ? exception.ToString() : context + ": " + exception);

    public static void Write(LogLevel level, object? message)
    {
        var entry = new LogEntry(level, message?.ToString() ?? "Null");
        foreach (ILogSink sink in sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (IOException)
            {
                // A full disk or a closed console must not take the game down with it.
            }
        }
    }
}
