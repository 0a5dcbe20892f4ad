using System.Globalization;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Storage;
using CityRumble.Game;
using CityRumble.Game.Bot;
using CityRumble.Game.Scenes;
using CityRumble.Game.State;
using Process = System.Diagnostics.Process;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace CityRumble.Bench;

/// <summary>
/// bot.hour: an hour of game time played headless by our own player from the start screen, at 60 frames a
/// second. Prints the wall time, the peak working set, the managed memory after a full collection at 1, 10,
/// 30 and 60 minutes, and its growth over the hour (from the first minute and from the tenth). A long play,
/// not a timing: run it alone, "bothour [--seconds N] [--seed N]" (--goal NAME and --scene NAME watch one
/// goal from one scene, printing where the player is each second).
/// </summary>
public static class BotHour
{
    public static int Run(string[] args)
    {
        double seconds = Option(args, "--seconds", 3600);
        int seed = (int)Option(args, "--seed", 1);
        const float dt = 1f / 60f;
        World world = World.Reset(seed);
        GameSetup.Install(world);
        PlayerPrefs.Use(PreferenceStore.InMemory());
        var bot = new CityBot(seed) { measureMemory = true };
        int g = Array.IndexOf(args, "--goal");
        if (g >= 0 && g + 1 < args.Length && Enum.TryParse(args[g + 1], out BotGoal only))
        {
            bot.onlyGoal = only;
            Debug.AddSink(new ConsoleLogSink(LogLevel.Info));
        }

        int sc = Array.IndexOf(args, "--scene");
        string scene = sc >= 0 && sc + 1 < args.Length ? args[sc + 1] : BuildList.Startup;
        var clock = Stopwatch.StartNew();
        world.LoadSceneNow(scene);
        while (world.time.unscaledTimeAsDouble < seconds)
        {
            bot.Step(world, dt);
            world.Frame(dt);
            if (bot.onlyGoal is not null && world.time.frameCount % 60 == 0 && GameObject.FindWithTag("Player") is { } p)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  t={world.time.unscaledTimeAsDouble:0} player {p.transform.position} onVehicle {GlobalConstant.isOnVehicle}"));
            }

            if (world.time.frameCount % 18000 == 0)
            {
                // The latest sample too, so a run cut short still tells how memory went.
                string managed = bot.memory.Count > 0 ? string.Create(CultureInfo.InvariantCulture, $", managed {bot.memory.Values.Last() / 1048576.0:0.0} MB at minute {bot.memory.Keys.Max()}") : "";
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {world.time.unscaledTimeAsDouble / 60:0} min of play, {clock.Elapsed.TotalSeconds:0} s wall{managed}"));
            }
        }

        double wall = clock.Elapsed.TotalSeconds;
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        Console.WriteLine(bot.Summary());
        SortedDictionary<int, long> samples = bot.memory;
        Program.Figure("bot.hour", "simulated", world.time.unscaledTimeAsDouble, "s");
        Program.Figure("bot.hour", "wall", wall, "s");
        Program.Figure("bot.hour", "peak_working_set", peak / 1048576.0, "MB");
        foreach (int minute in new[] { 1, 10, 30, 60 })
        {
            if (samples.TryGetValue(minute, out long bytes))
            {
                Program.Figure("bot.hour", $"managed_{minute}min", bytes / 1048576.0, "MB");
            }
        }

        if (samples.Count > 1)
        {
            long last = samples.Last().Value;
            Program.Figure("bot.hour", "growth_from_1min", 100.0 * (last - samples.First().Value) / samples.First().Value, "%");
            if (samples.TryGetValue(10, out long ten))
            {
                Program.Figure("bot.hour", "growth_from_10min", 100.0 * (last - ten) / ten, "%");
            }
        }

        return 0;
    }

    private static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : fallback;
    }
}
