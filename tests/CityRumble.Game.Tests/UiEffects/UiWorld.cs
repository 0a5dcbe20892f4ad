using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Game.Tests.UiEffects;

/// <summary>A fresh world, a captured log, and frames of one physics step each (50 a second).</summary>
public abstract class UiWorld : IDisposable
{
    protected const float Step = 0.02f;

    protected UiWorld()
    {
        world = World.Reset(seed: 7);
        log = new MemoryLogSink();
        Debug.AddSink(log);
    }

    protected World world { get; }

    protected MemoryLogSink log { get; }

    public virtual void Dispose()
    {
        Debug.RemoveSink(log);
        GC.SuppressFinalize(this);
    }

    protected void Steps(int n)
    {
        for (int i = 0; i < n; i++)
        {
            world.Frame(Step);
        }
    }
}
