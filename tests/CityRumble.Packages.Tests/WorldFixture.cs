using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Packages.Tests;

/// <summary>A fresh world and a captured log for every case.</summary>
public abstract class WorldFixture : IDisposable
{
    protected WorldFixture()
    {
        world = World.Reset(seed: 1);
        log = new MemoryLogSink();
        Debug.AddSink(log);
    }

    protected World world { get; }

    protected MemoryLogSink log { get; }

    public void Dispose()
    {
        Debug.RemoveSink(log);
        GC.SuppressFinalize(this);
    }

    protected void RunFrames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++)
        {
            world.Frame(dt);
        }
    }
}
