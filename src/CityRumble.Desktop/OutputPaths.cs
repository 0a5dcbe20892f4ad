using CityRumble.Engine.Automation;

namespace CityRumble.Desktop;

/// <summary>
/// Checks the files a run is asked to write (--log, --dump, --screenshot) before it starts, so a bad path
/// ends the run at once with exit 2 instead of after a long run, or silently.
/// </summary>
public static class OutputPaths
{
    /// <summary>Null when every output can be written, else the message naming the option.</summary>
    public static string? Check(RunOptions options)
    {
        if (options.screenshotFile is { } shot)
        {
            if (options.headless)
            {
                return $"option --screenshot: a headless run draws nothing, so it takes no screenshot ('{shot}'); drop --headless or --screenshot";
            }

            if (options.benchRender)
            {
                return "option --screenshot: --bench-render takes no screenshot";
            }

            if (!string.Equals(Path.GetExtension(shot), ".png", StringComparison.OrdinalIgnoreCase))
            {
                return $"option --screenshot: '{shot}' must be a file name ending in .png";
            }
        }

        if (options.recordFile is { } record && (SamePath(record, options.scriptFile) || SamePath(record, options.dumpFile) || SamePath(record, options.logFile)))
        {
            return $"option --record: '{record}' is also the run's script, dump or log; give a file of its own";
        }

        return CheckFile("--log", options.logFile)
            ?? CheckFile("--dump", options.dumpFile)
            ?? CheckFile("--record", options.recordFile)
            ?? CheckFile("--screenshot", options.screenshotFile)
            ?? CheckFile("--frame-log", options.frameLogFile);
    }

    private static bool SamePath(string a, string? b)
    {
        try
        {
            return b is not null && string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private static string? CheckFile(string option, string? path)
    {
        if (path is null)
        {
            return null;
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"option {option}: '{path}' is not a usable file path ({e.Message})";
        }

        if (Path.EndsInDirectorySeparator(path) || Directory.Exists(full))
        {
            return $"option {option}: '{path}' is a folder; give a file name";
        }

        string? folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            // Not made for you: a mistyped folder would leave files where nobody looks.
            return $"option {option}: the folder '{folder}' of '{path}' does not exist";
        }

        // A file beside it proves the folder takes new files (read-only folders, full disks, permissions).
        string probe = full + ".probe";
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"option {option}: cannot write '{path}': {e.Message}";
        }

        return null;
    }
}
