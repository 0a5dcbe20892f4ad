using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.UiEffects;

/// <summary>A fresh world (seed 7), a captured log, and frames of one physics step each (50 a second).</summary>
public abstract class UiWorld : IDisposable
{
    protected const float Step = 0.02f;

    protected UiWorld()
    {
        driver = new GameDriver(seed: 7, frameTime: Step);
    }

    protected GameDriver driver { get; }

    protected World world => driver.world;

    protected MemoryLogSink log => driver.log;

    public virtual void Dispose()
    {
        driver.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void Steps(int n) => driver.RunFrames(n);
}
