using System.Diagnostics;
using System.Globalization;
using CityRumble.Desktop.Rendering;
using CityRumble.Engine.Automation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Storage;
using CityRumble.Game;
using Raylib_cs;

namespace CityRumble.Desktop;

/// <summary>
/// --bench-render: windowed frames of a scene (the city by default) at quality 1, against a bare raylib
/// loop drawing the same visible meshes one call each with the same shader; prints the figures in the
/// benchmark format.
/// </summary>
internal static class RenderBench
{
    private const int Warmup = 60;
    private const int Measured = 240;

    public static int Run(RunOptions options)
    {
        World world = World.Reset(options.seed);
        GameSetup.Install(world);
        PlayerPrefs.Use(PreferenceStore.InMemory());
        QualitySettings.forcedLevel = options.quality ?? 1;
        string scene = options.scene ?? "GamePlay";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(QualitySettings.GetQualityLevel() >= 2 ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(options.width, options.height, "CityRumble render benchmark");
        Raylib.SetTargetFPS(0);
        try
        {
            using var renderer = new RaylibRenderer();
            world.device.width = Raylib.GetScreenWidth();
            world.device.height = Raylib.GetScreenHeight();
            if (!world.LoadSceneNow(scene))
            {
                Console.Error.WriteLine($"CityRumble: --bench-render: unknown scene '{scene}'");
                return ExitCodes.BadInput;
            }

            var ours = new List<double>();
            var clock = new Stopwatch();
            for (int i = 0; i < Warmup + Measured; i++)
            {
                clock.Restart();
                world.Frame(1f / 60f);
                Raylib.BeginDrawing();
                renderer.Draw(world.rendering.list);
                Raylib.EndDrawing();
                if (i >= Warmup)
                {
                    ours.Add(clock.Elapsed.TotalMilliseconds);
                }
            }

            RenderStats stats = renderer.LastFrameStats;
            var bare = new List<double>();
            for (int i = 0; i < Warmup + Measured; i++)
            {
                clock.Restart();
                Raylib.BeginDrawing();
                renderer.DrawBare(world.rendering.list);
                Raylib.EndDrawing();
                if (i >= Warmup)
                {
                    bare.Add(clock.Elapsed.TotalMilliseconds);
                }
            }

            double o = Median(ours);
            double b = Median(bare);
            Print("render.frame", o, "ms");
            Print("render.bare", b, "ms");
            Print("render.fps", 1000.0 / o, "fps");
            Print("render.items", stats.itemsDrawn, "items");
            Print("render.drawcalls", stats.drawCalls, "calls");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render.ratio = {o / b:0.###}"));
            return ExitCodes.Ok;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} = {value:0.###} {unit}"));
}
