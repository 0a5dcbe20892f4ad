/*
 * Runs AdsManager in a seeded game world under three audio outputs and checks how its Firebase
 * availability check ends. A case sets the static output, builds the component with a listener,
 * steps frames, then compares the status, the number of events and the single log entry.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Game.Ads;
using CityRumble.Game.Tests.State;
using CityRumble.Packages.AppServices;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Ads;

public sealed class AdsManagerTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 4);
    private readonly InMemoryPrefs prefs = new();

    private World world => driver.world;

    public void Dispose()
    {
        // The output is static, so without this reset the last case's value would carry over into
        // later tests.
        AppServicesApp.audioOutput = AudioOutput.SilentFallback;
        prefs.Dispose();
        driver.Dispose();
    }

    [Theory]
    [InlineData(AudioOutput.SilentFallback, "Firebase: Available :)", LogLevel.Info, 1)]
    [InlineData(AudioOutput.Device, "Firebase: Available :)", LogLevel.Info, 1)]
    [InlineData(AudioOutput.Missing, "Could not resolve all Firebase dependencies: UnavailableAudio", LogLevel.Error, 0)]
    public void The_check_runs_once_when_made_and_raises_the_event_only_on_success(AudioOutput audio, string line, LogLevel level, int events)
    {
        AppServicesApp.audioOutput = audio;
        int raised = 0;
        AdsManager manager = null!;
        world.Build(() =>
        {
            manager = new GameObject("AdsManager").AddComponent<AdsManager>();
            // Attached in the same Build callback as the component, before the first frame, so an
            // event raised in that frame is counted.
            manager.onFirebaseInitialized.AddListener(() => raised++);
        });
        Assert.Null(manager.status);

        // Answered in the first frame, at a fixed point, on every machine.
        driver.Frame(1f / 60f);
        Assert.NotNull(manager.status);
        // Two more seconds, in which a repeated check would show as a second event or log entry.
        driver.RunFrames(120, 1f / 60f);

        Assert.Equal(events, raised);
        LogEntry entry = Assert.Single(prefs.Log.Entries, e => e.Message.Contains("Firebase", StringComparison.Ordinal));
        Assert.Equal(line, entry.Message);
        Assert.Equal(level, entry.Level);
    }
}
