using System.Diagnostics;
using System.Globalization;
using CityRumble.Engine.Core;
using CityRumble.Game.State;

namespace CityRumble.Bench;

/// <summary>
/// Not a BenchmarkDotNet group: the people benchmark's headless frame (no render list) for a head count,
/// as the median of rounds, in wall time and in the process's processor time (steadier on a shared
/// machine; with CITYRUMBLE_PARALLEL=0 it is the frame's own thread).
/// </summary>
public static class PeopleFrame
{
    public static int Run(int people)
    {
        GlobalConstant.ResetForTests();
        World world = people < 0 ? PlayScene.Start(3) : PeopleBench.Populate(people);
        world.rendering.collectItems = people < 0;
        for (int i = 0; i < 120; i++)
        {
            Frame(world);
        }

        var wall = new List<double>();
        var cpu = new List<double>();
        using Process self = Process.GetCurrentProcess();
        for (int r = 0; r < 7; r++)
        {
            self.Refresh();
            TimeSpan cpuStart = self.TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            const int frames = 120;
            for (int i = 0; i < frames; i++)
            {
                Frame(world);
            }

            wall.Add(watch.Elapsed.TotalMilliseconds / frames);
            self.Refresh();
            cpu.Add((self.TotalProcessorTime - cpuStart).TotalMilliseconds / frames);
        }

        wall.Sort();
        cpu.Sort();
        string name = people < 0 ? "playframe" : $"people.frame_{people}";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} = {wall[wall.Count / 2]:0.###} ms wall, {cpu[cpu.Count / 2]:0.###} ms cpu"));
        return 0;
    }

    private static void Frame(World world)
    {
        World.Current = world;
        GlobalConstant.playerHealth = 100f;
        world.Frame(1f / 60f);
    }
}
