/*
 * Measures a PreferenceStore opened on a fresh temporary folder: Setup fills it, the benchmarks
 * write and read one key, and Report turns their medians into figures.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Reports;
using CityRumble.Engine.Storage;

namespace CityRumble.Bench;

/// <summary>A write-through SetInt (atomic file replace, flushed to disk) and reads served from memory.</summary>
public class PrefsBench
{
    private const int Reads = 1000;
    private string folder = string.Empty;
    private PreferenceStore store = null!;
    private int counter;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "cityrumble-bench-" + Guid.NewGuid().ToString("N"));
        store = PreferenceStore.Open(folder);
        for (int i = 0; i < 20; i++)
        {
            store.SetInt("key" + i, i);
        }

        store.SetInt("coins", 100);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Incremented first, so each write stores a value different from the one before.
    /// </summary>
    [Benchmark]
    public void SetIntWriteThrough() => store.SetInt("coins", ++counter);

    /// <summary>
    /// The measured time is divided by the 1000 reads, so the median is for one read. Returning the
    /// sum keeps the loop from being optimised away.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Reads)]
    public int GetInt()
    {
        int sum = 0;
        for (int i = 0; i < Reads; i++)
        {
            sum += store.GetInt("coins", 0);
        }

        return sum;
    }

    public static void Report(Summary s)
    {
        Program.Figure("prefs", "setint", Program.MedianNs(s, nameof(SetIntWriteThrough)) / 1000.0, "us");
        // A median of 20 ns gives 50,000,000 reads a second.
        Program.Figure("prefs", "reads", 1e9 / Program.MedianNs(s, nameof(GetInt)), "per_s");
    }
}
