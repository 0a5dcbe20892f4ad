using CityRumble.Engine.Core;
using CityRumble.Engine.Storage;

namespace CityRumble.Packages.AppServices;

/// <summary>
/// Our app-services stand-in: an asynchronous check of what the game needs on this machine (a writable data
/// folder, something to play sound on), repairing what it can (a missing folder is made).
/// </summary>
/// <remarks>
/// The work runs off the main thread, but its task completes on the main thread at the start of the frame after
/// the one that asked, whatever the machine's speed: a run with the same seed and script stays the same run.
/// </remarks>
public static class AppServicesApp
{
    /// <summary>Name of the file the check writes and removes again in the data folder.</summary>
    public const string ProbeFileName = "appservices.check";

    /// <summary>How long the main thread waits, at most, for a check that has not finished by its frame.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>Set by the host once its sound is up.</summary>
    public static AudioOutput audioOutput { get; set; } = AudioOutput.SilentFallback;

    /// <summary>Checks the data folder of the preference store in use and the reported sound output.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        CheckAndFixDependenciesAsync(PlayerPrefs.Current.Folder, audioOutput);

    /// <summary>Checks a given folder (null: progress is kept in memory only) and sound output.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync(string? dataFolder, AudioOutput audio)
    {
        World world = World.Current;
        DependencyCheckPump pump = world.GetSystem<DependencyCheckPump>() ?? world.AddSystem(new DependencyCheckPump());
        Task<DependencyStatus> work = Task.Run(() => Check(dataFolder, audio));
        return pump.Deliver(work, world.time.frameCount);
    }

    internal static DependencyStatus Check(string? dataFolder, AudioOutput audio)
    {
        if (dataFolder is not null && !Writable(dataFolder))
        {
            return DependencyStatus.UnavailableDataFolder;
        }

        return audio == AudioOutput.Missing ? DependencyStatus.UnavailableAudio : DependencyStatus.Available;
    }

    private static bool Writable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, ProbeFileName);
            using (var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough))
            {
                f.WriteByte(1);
                f.Flush(true);
            }

            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }
}
