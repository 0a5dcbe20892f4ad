namespace CityRumble.Desktop;

/// <summary>How a run ends, for the shell and the automation.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int BadInput = 2;
    public const int NoDisplay = 3;
    public const int DataFolderUnavailable = 4;

    /// <summary>The run ended but a file it was asked to write (--dump, --screenshot) could not be written.</summary>
    public const int OutputNotWritten = 5;

    /// <summary>The last write of the progress failed: what changed since the last good write is lost.</summary>
    public const int ProgressNotSaved = 6;
}
