namespace CityRumble.Testing;

/// <summary>A fresh folder under the system temp folder, removed with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        path = Path.Combine(Path.GetTempPath(), "cityrumble-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
    }

    public string path { get; }

    public string File(string name) => Path.Combine(path, name);

    /// <summary>The files in the folder whose names start with the prefix, sorted.</summary>
    public string[] FilesStartingWith(string prefix) =>
        [.. Directory.GetFileSystemEntries(path, prefix + "*").Order(StringComparer.Ordinal)];

    public void Dispose()
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system to clean; a test must not fail on its own clean-up.
        }
        catch (UnauthorizedAccessException)
        {
            // As above: a file a test left read-only or locked is not the test's failure.
        }
    }
}
