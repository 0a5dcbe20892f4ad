using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Storage;

namespace CityRumble.Game.Tests.State;

/// <summary>Gives a test an empty in-memory preference store and a log sink, and puts the previous store back.</summary>
public sealed class InMemoryPrefs : IDisposable
{
    private readonly PreferenceStore previous = PlayerPrefs.Current;

    public InMemoryPrefs()
    {
        PlayerPrefs.Use(Store);
        Debug.AddSink(Log);
    }

    public PreferenceStore Store { get; } = PreferenceStore.InMemory();

    public MemoryLogSink Log { get; } = new();

    public void Dispose()
    {
        Debug.RemoveSink(Log);
        PlayerPrefs.Use(previous);
        Store.Dispose();
    }
}
