using System.Diagnostics;
using System.Globalization;
using CityRumble.Engine.Core;

namespace CityRumble.Bench;

/// <summary>
/// Milliseconds a frame of the untouched play scene takes headless (after a warm-up), as the median of
/// a few rounds, wall and CPU time of the main thread, without and with the render list gathered:
/// compare builds back to back on a quiet machine.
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

        if (Environment.GetEnvironmentVariable("LIST_DIAG") is not null)
        {
            world.rendering.collectItems = true;
            for (int i = 0; i < 300; i++)
            {
                int u0 = world.rendering.unsettleCount;
                world.Frame(dt);
                if (i % 50 == 0)
                {
                    Console.WriteLine($"renderers {world.rendering.rendererCount} moving {world.rendering.movingCount} settled {world.rendering.settledCount} examined {world.rendering.examinedCount} items {world.rendering.list.items.Count} unsettled {world.rendering.unsettleCount - u0}");
                }
            }

            foreach (var g in world.rendering.movingRenderers.GroupBy(m => m.transform.root.gameObject.name).OrderByDescending(g => g.Count()).Take(15))
            {
                Console.WriteLine($"moving {g.Key} {g.Count()}");
            }
        }

        // Headless as the game runs it (no meshes gathered), and with the list a window's frame gathers,
        // round by round in turn.
        var rounds = new List<double>();
        var cpu = new List<double>();
        var listed = new List<double>();
        var listedCpu = new List<double>();
        for (int r = 0; r < 7; r++)
        {
            foreach (bool gather in new[] { false, true })
            {
                world.rendering.collectItems = gather;
                double c0 = ListCost.ThreadCpuMs();
                var watch = Stopwatch.StartNew();
                for (int i = 0; i < 240; i++)
                {
                    world.Frame(dt);
                }

                (gather ? listed : rounds).Add(watch.Elapsed.TotalMilliseconds / 240.0);
                (gather ? listedCpu : cpu).Add((ListCost.ThreadCpuMs() - c0) / 240.0);
            }
        }

        Print("playframe.median", rounds, "ms");
        Print("playframe.cpu", cpu, "ms");
        Print("playframe.drawlist.median", listed, "ms");
        Print("playframe.drawlist.cpu", listedCpu, "ms");
        return 0;
    }

    private static void Print(string name, List<double> values, string unit)
    {
        values.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} = {values[values.Count / 2]:0.###} {unit}"));
    }
}
