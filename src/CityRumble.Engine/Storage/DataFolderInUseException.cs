namespace CityRumble.Engine.Storage;

/// <summary>Thrown when a data folder is already held by another store, usually another running copy of the game.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string folder, Exception? innerException = null)
        : base(
            "The data folder " + folder + " is in use by another running copy of the game. " +
            "Close that copy, then start the game again.",
            innerException)
    {
        Folder = folder;
    }

    /// <summary>The full path of the folder that is in use.</summary>
    public string Folder { get; }
}
