namespace CityRumble.Engine.Diagnostics;

/// <summary>Receives every debug-log entry.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
