namespace CityRumble.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "cityrumble-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string PrefsFile => File("prefs.json");

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>The files in the folder whose names start with the prefix, sorted.</summary>
    public string[] FilesStartingWith(string prefix) =>
        [.. Directory.GetFileSystemEntries(Path, prefix + "*").Order(StringComparer.Ordinal)];

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system to clean; a test must not fail on its own clean-up.
        }
    }
}
