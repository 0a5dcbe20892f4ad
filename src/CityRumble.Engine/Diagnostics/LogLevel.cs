namespace CityRumble.Engine.Diagnostics;

/// <summary>Severity of a debug-log entry.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
