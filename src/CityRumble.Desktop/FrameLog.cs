using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using CityRumble.Engine.Core;

namespace CityRumble.Desktop;

/// <summary>
/// --frame-log: one line a frame (its time, the scene, what the main thread allocated, the collections and
/// their pause), kept in memory during the run and written at its end, so the log itself costs no frame.
/// </summary>
internal sealed class FrameLog
{
    private readonly string path;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<Entry> entries = new(1 << 16);
    private readonly List<string> scenes = [];
    private long lastTicks;
    private long lastAllocated;
    private TimeSpan lastPause;
    private int lastGen0;
    private int lastGen1;
    private int lastGen2;

    public FrameLog(string path)
    {
        this.path = path;
        Mark();
    }

    /// <summary>Starts the next frame's count from now.</summary>
    public void Mark()
    {
        lastTicks = clock.ElapsedTicks;
        lastAllocated = GC.GetAllocatedBytesForCurrentThread();
        lastPause = GC.GetTotalPauseDuration();
        lastGen0 = GC.CollectionCount(0);
        lastGen1 = GC.CollectionCount(1);
        lastGen2 = GC.CollectionCount(2);
    }

    /// <summary>Ends a frame: from the last mark to now.</summary>
    public void Frame(World world)
    {
        long ticks = clock.ElapsedTicks;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        TimeSpan pause = GC.GetTotalPauseDuration();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        string scene = world.activeScene.name;
        int sceneIndex = scenes.Count > 0 && ReferenceEquals(scenes[^1], scene) ? scenes.Count - 1 : scenes.IndexOf(scene);
        if (sceneIndex < 0)
        {
            scenes.Add(scene);
            sceneIndex = scenes.Count - 1;
        }

        entries.Add(new Entry(
            (ticks - lastTicks) * 1000.0 / Stopwatch.Frequency,
            sceneIndex,
            allocated - lastAllocated,
            g0 - lastGen0,
            g1 - lastGen1,
            g2 - lastGen2,
            (pause - lastPause).TotalMilliseconds));
        lastTicks = ticks;
        lastAllocated = allocated;
        lastPause = pause;
        lastGen0 = g0;
        lastGen1 = g1;
        lastGen2 = g2;
    }

    /// <summary>Writes the lines; false (with the reason) when the file cannot be written.</summary>
    public bool TryWrite(out string why)
    {
        why = string.Empty;
        try
        {
            using var w = new StreamWriter(path);
            w.WriteLine("# gc " + (GCSettings.IsServerGC ? "server" : "workstation") + " latency " + GCSettings.LatencyMode);
            w.WriteLine("frame,ms,scene,alloc_bytes,gen0,gen1,gen2,gc_pause_ms");
            for (int i = 0; i < entries.Count; i++)
            {
                Entry e = entries[i];
                w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i},{e.ms:0.###},{scenes[e.scene]},{e.allocated},{e.gen0},{e.gen1},{e.gen2},{e.pauseMs:0.###}"));
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"cannot write '{path}': {e.Message}";
            return false;
        }
    }

    private readonly record struct Entry(double ms, int scene, long allocated, int gen0, int gen1, int gen2, double pauseMs);
}
