using System.Diagnostics;
using System.Globalization;
using CityRumble.Engine.Core;

namespace CityRumble.Bench;

/// <summary>
/// Milliseconds a frame of the untouched play scene takes headless (after a warm-up), as the median of
/// a few rounds: compare builds back to back on a quiet machine.
/// </summary>
public static class PlayFrame
{
    public static int Run()
    {
        World world = PlayScene.Start(3);
        const float dt = 1f / 60f;
        for (int i = 0; i < 300; i++)
        {
            world.Frame(dt);
        }

        var rounds = new List<double>();
        for (int r = 0; r < 7; r++)
        {
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < 240; i++)
            {
                world.Frame(dt);
            }

            rounds.Add(watch.Elapsed.TotalMilliseconds / 240.0);
        }

        rounds.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"playframe.median = {rounds[rounds.Count / 2]:0.###} ms"));
        return 0;
    }
}
