/*
 * Checks that the dependency check reports on the data folder and the audio output, and that its
 * answer arrives only when a frame is run. One theory sets up each kind of folder on the real
 * disk, starts the check, runs a single frame and compares the status.
 */
using CityRumble.Packages.AppServices;

namespace CityRumble.Packages.Tests.AppServices;

public sealed class AppServicesAppTests : WorldFixture
{
    /// <summary>
    /// The random part gives each test instance its own folder, so leftovers from another run
    /// cannot change the outcome.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cityrumble-appservices-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<string, AudioOutput, DependencyStatus> Cases => new()
    {
        { "writable", AudioOutput.SilentFallback, DependencyStatus.Available },
        { "writable", AudioOutput.Device, DependencyStatus.Available },
        { "missing", AudioOutput.SilentFallback, DependencyStatus.Available },
        { "under-a-file", AudioOutput.Device, DependencyStatus.UnavailableDataFolder },
        { "writable", AudioOutput.Missing, DependencyStatus.UnavailableAudio },
        { "in-memory", AudioOutput.SilentFallback, DependencyStatus.Available },
    };

    /// <summary>
    /// Needs the folder to exist already. A path below a plain file can never become a directory,
    /// which is how the unavailable data folder is produced.
    /// </summary>
    private string PlainFile()
    {
        string path = Path.Combine(folder, "plain");
        File.WriteAllText(path, "not a folder");
        return path;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_check_answers_on_the_main_thread_in_the_next_frame_whatever_the_machine(string kind, AudioOutput audio, DependencyStatus expected)
    {
        Directory.CreateDirectory(folder);
        string? data = kind switch
        {
            "writable" => folder,
            "missing" => Path.Combine(folder, "not", "yet"),
            "under-a-file" => Path.Combine(PlainFile(), "data"),
            _ => null,
        };

        try
        {
            Task<DependencyStatus> check = AppServicesApp.CheckAndFixDependenciesAsync(data, audio);
            Thread.Sleep(50); // the work is long done: the answer still waits for its frame
            // Sleeping runs no frames, so a check completed here would have answered from another
            // thread.
            Assert.False(check.IsCompleted);
            driver.Frame(1f / 60f);
            Assert.True(check.IsCompleted);
            Assert.Equal(expected, await check);
            if (data is not null && expected == DependencyStatus.Available)
            {
                Assert.True(Directory.Exists(data)); // a missing folder is made
                // The probe file must be gone again after a successful check.
                Assert.False(File.Exists(Path.Combine(data, AppServicesApp.ProbeFileName)));
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
