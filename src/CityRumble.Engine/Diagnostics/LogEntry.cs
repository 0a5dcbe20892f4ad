namespace CityRumble.Engine.Diagnostics;

/// <summary>One debug-log entry.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message)
{
    /// <summary>The entry as one line of the log file: "INFO ", "WARN " or "ERROR " and the message.</summary>
    public string Line => Prefix(Level) + Fold(Message);

    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR ",
        _ => "INFO ",
    };

    // The log file holds one entry a line, so stack traces and other multi-line messages are folded.
    private static string Fold(string message)
    {
        if (message.IndexOfAny(['\n', '\r']) < 0)
        {
            return message;
        }

        return string.Join(" | ", message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
