namespace CityRumble.Desktop;

/// <summary>How a run ends, for the shell and the automation.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int BadInput = 2;
    public const int NoDisplay = 3;
    public const int DataFolderUnavailable = 4;
}
