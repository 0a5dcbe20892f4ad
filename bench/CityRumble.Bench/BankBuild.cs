/*
 * Times repeated builds of the sound bank and checks that cached and synthesised samples agree.
 * Run gathers a time and allocation pair per build through Once, which also hashes the finished
 * bank. With a cache folder, each round compares the two hashes, and a mismatch ends the run with
 * exit code 1 before any figure is printed. Report then reduces each list to medians.
 */
using System.Diagnostics;
using System.Globalization;
using CityRumble.Engine.Audio;
using CityRumble.Game.Content;

namespace CityRumble.Bench;

/// <summary>
/// A plain program: makes the sound bank a few times in this process, as synthesis and (with a folder) from
/// the cache on disk, alternating, and prints the median time, the bytes allocated on every thread, and a
/// hash of every sample so two builds can be compared.
/// </summary>
public static class BankBuild
{
    public static int Run(string[] args)
    {
        int runs = args.Contains("--quick") ? 3 : 7;
        // Null when --cache is absent or is the last argument; then only synthesis is measured.
        string? folder = args.SkipWhile(a => a != "--cache").Skip(1).FirstOrDefault();
        var synth = new List<(double ms, double mb)>();
        var cached = new List<(double ms, double mb)>();
        ulong hash = 0;
        if (folder is not null)
        {
            // Loaded once untimed, so work that only a first load from this folder does stays out
            // of the cache figures.
            _ = SoundBankCache.Load(SoundBank.DefaultSeed, folder, out _);
        }

        for (int r = 0; r < runs; r++)
        {
            synth.Add(Once(() => SoundBank.Build(SoundBank.DefaultSeed), out hash));
            if (folder is not null)
            {
                cached.Add(Once(() => SoundBankCache.Load(SoundBank.DefaultSeed, folder, out _), out ulong h));
                if (h != hash)
                {
                    Console.Error.WriteLine("bank: the cached bank differs from the synthesised one");
                    return 1;
                }
            }
        }

        Report("synth", synth);
        if (folder is not null)
        {
            Report("cache", cached);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bank.hash = {hash:x16}"));
        return 0;
    }

    private static (double ms, double mb) Once(Func<SoundBank> make, out ulong hash)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalAllocatedBytes(true);
        var clock = Stopwatch.StartNew();
        SoundBank bank = make();
        double ms = clock.Elapsed.TotalMilliseconds;
        double mb = (GC.GetTotalAllocatedBytes(true) - before) / 1048576.0;
        // Hashed after both readings, so the sample arrays that Hash allocates count in neither.
        hash = Hash(bank);
        return (ms, mb);
    }

    private static ulong Hash(SoundBank bank)
    {
        ulong h = 14695981039346656037;
        foreach (string name in bank.names)
        {
            AudioClip clip = bank.Get(name)!;
            float[] data = new float[clip.samples * clip.channels];
            clip.GetData(data, 0);
            foreach (float x in data)
            {
                // Mixes the raw bits, so even 0 and -0 give different hashes, and the order of
                // samples matters.
                h = (h ^ BitConverter.SingleToUInt32Bits(x)) * 1099511628211;
            }
        }

        return h;
    }

    private static void Report(string what, List<(double ms, double mb)> runs)
    {
        // Times and sizes are sorted separately, so the two medians can come from different runs.
        // With 7 runs the middle is index 3.
        double[] ms = [.. runs.Select(r => r.ms).Order()];
        double[] mb = [.. runs.Select(r => r.mb).Order()];
        Program.Figure("bank", what + "_time", ms[ms.Length / 2], "ms");
        Program.Figure("bank", what + "_allocated", mb[mb.Length / 2], "MB");
    }
}
