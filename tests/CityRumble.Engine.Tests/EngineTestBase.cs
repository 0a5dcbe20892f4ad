/*
 * Gives each case its own GameDriver, which owns the world and the log that the properties pass
 * on. xUnit makes a new instance for every case, so derived constructors can already use the
 * world.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Testing;

namespace CityRumble.Engine.Tests;

/// <summary>A fresh world (seed 1) and a captured log for every case; frames of 1/60 s unless told otherwise.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;

    protected EngineTestBase()
    {
        driver = new GameDriver(seed: 1, frameTime: Dt);
    }

    protected GameDriver driver { get; }

    protected World world => driver.world;

    protected MemoryLogSink log => driver.log;

    /// <summary>
    /// Not virtual: a derived class with its own clean-up must hide it, list IDisposable again and
    /// call this one.
    /// </summary>
    public void Dispose()
    {
        driver.Dispose();
        GC.SuppressFinalize(this);
    }

    protected void RunFrames(int n, float dt = Dt, Action<int>? beforeEach = null, Action<int>? afterEach = null) =>
        driver.RunFrames(n, dt, beforeEach, afterEach);

    protected void RunSeconds(float seconds, float dt = Dt, Action<int>? beforeEach = null, Action<int>? afterEach = null) =>
        driver.RunFor(seconds, dt, beforeEach, afterEach);
}
