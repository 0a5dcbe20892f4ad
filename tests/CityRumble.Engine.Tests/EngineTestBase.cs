using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.Tests;

/// <summary>A fresh world and a captured log for every case.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;

    protected EngineTestBase()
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

    protected void RunFrames(int n, float dt = Dt)
    {
        for (int i = 0; i < n; i++)
        {
            world.Frame(dt);
        }
    }

    protected void RunSeconds(float seconds, float dt = Dt) => RunFrames((int)MathF.Round(seconds / dt), dt);
}
