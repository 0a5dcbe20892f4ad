/*
 * Builds one of two worlds from the arguments, warms it up, then runs five rounds of 120 frames
 * with a fresh probe attached in each. The engine calls the probe's Mark as a frame proceeds, and
 * Totals turns the gathered ticks into milliseconds a frame by name. Run then takes medians across
 * the rounds and prints the total first, then the parts from dearest to cheapest.
 */
using System.Diagnostics;
using System.Globalization;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Game.State;

namespace CityRumble.Bench;

/// <summary>
/// Not a BenchmarkDotNet group: where a headless frame's time goes, piece by piece (engine systems, the
/// physics step's parts, and with "--types" each behaviour type), for the play scene or the people
/// benchmark's city with a number of people. Milliseconds a frame, the median of a few rounds.
/// </summary>
public static class FrameSplit
{
    public static int Run(string[] args)
    {
        bool types = args.Contains("--types");
        // The first argument is skipped and flags are dropped, so "x 300 --types" leaves "300" and
        // picks the people city; a first word that is no integer picks the play scene.
        string[] rest = [.. args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal))];
        bool people = rest.Length > 0 && int.TryParse(rest[0], out _);
        int count = people ? int.Parse(rest[0], CultureInfo.InvariantCulture) : 0;
        GlobalConstant.ResetForTests();
        World world = people ? PeopleBench.Populate(count) : PlayScene.Start(3);
        // Headless runs leave the render list out; "--list" puts it back, as a window's frame pays it.
        world.rendering.collectItems = args.Contains("--list");
        const float dt = 1f / 60f;
        for (int i = 0; i < 120; i++)
        {
            Frame(world, people, dt);
        }

        var rounds = new List<Dictionary<string, double>>();
        for (int r = 0; r < 5; r++)
        {
            var probe = new Probe(types);
            world.probe = probe;
            // Charges the time since the probe was made to "outside", which the sums below leave
            // out, so the first engine mark starts from here.
            probe.Mark("outside");
            const int frames = 120;
            for (int i = 0; i < frames; i++)
            {
                Frame(world, people, dt);
            }

            world.probe = null;
            rounds.Add(probe.Totals(frames));
        }

        string label = people ? $"people {count}" : "playframe";
        var keys = rounds.SelectMany(d => d.Keys).Distinct().ToList();
        // A key missing from a round counts as 0 there, so work seen in only two of the five
        // rounds has a median of 0 and is not printed.
        var medians = keys.ToDictionary(k => k, k => Median(rounds.Select(d => d.GetValueOrDefault(k)).ToList()));
        // The median of the rounds' sums, not the sum of the medians, so the printed shares need
        // not add up to 100%.
        double total = Median(rounds.Select(d => d.Where(kv => kv.Key != "outside").Sum(kv => kv.Value)).ToList());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"split.{label}.frame = {total:0.###} ms"));
        foreach ((string key, double ms) in medians.Where(kv => kv.Key != "outside").OrderByDescending(kv => kv.Value))
        {
            if (ms >= 0.001)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"split.{key} = {ms:0.###} ms ({ms / total * 100:0.#}%)"));
            }
        }

        return 0;
    }

    private static void Frame(World world, bool people, float dt)
    {
        World.Current = world;
        if (people)
        {
            GlobalConstant.playerHealth = 100f;
        }

        world.Frame(dt);
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value; an even count gives the upper
    /// of the middle two.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private sealed class Probe(bool types) : IFrameProbe
    {
        private readonly Dictionary<object, long> ticks = [];
        private long last = Stopwatch.GetTimestamp();

        public bool perBehaviour => types;

        public void Mark(object key)
        {
            long now = Stopwatch.GetTimestamp();
            // The time since the previous mark goes to the key given now, so a mark belongs after
            // the work it names. Keys stay objects here and get their names in Totals, outside the
            // measured frames.
            ticks[key] = ticks.GetValueOrDefault(key) + (now - last);
            last = now;
        }

        public Dictionary<string, double> Totals(int frames)
        {
            var named = new Dictionary<string, double>();
            foreach ((object key, long t) in ticks)
            {
                string name = key switch
                {
                    string s => s,
                    Type type => "behaviour." + type.Name,
                    _ => "system." + key.GetType().Name,
                };
                // Adds up, because different keys can share a name, such as two systems of one
                // type. At 1,000,000,000 ticks a second, 240,000,000 ticks over 120 frames make 2
                // ms.
                named[name] = named.GetValueOrDefault(name) + (t * 1000.0 / Stopwatch.Frequency / frames);
            }

            return named;
        }
    }
}
