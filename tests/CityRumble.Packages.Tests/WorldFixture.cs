using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Testing;

namespace CityRumble.Packages.Tests;

/// <summary>A fresh world (seed 1) and a captured log for every case; frames of one physics step (0.02 s).</summary>
public abstract class WorldFixture : IDisposable
{
    protected const float Step = 0.02f;

    protected WorldFixture()
    {
        driver = new GameDriver(seed: 1, frameTime: Step);
    }

    protected GameDriver driver { get; }

    protected World world => driver.world;

    protected MemoryLogSink log => driver.log;

    public void Dispose()
    {
        driver.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void RunFrames(int n, float dt = Step) => driver.RunFrames(n, dt);
}
