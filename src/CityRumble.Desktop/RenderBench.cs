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
/// benchmark format. At quality 2 it also times the frames in a window without multisampling.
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
        bool antiAliased = QualitySettings.GetQualityLevel() >= 2;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(antiAliased ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(options.width, options.height, "CityRumble render benchmark");
        Raylib.SetTargetFPS(0);
        try
        {
            RenderStats stats;
            double o;
            double update;
            double b;
            using (var renderer = new RaylibRenderer())
            {
                world.device.width = Raylib.GetScreenWidth();
                world.device.height = Raylib.GetScreenHeight();
                if (!world.LoadSceneNow(scene))
                {
                    Console.Error.WriteLine($"CityRumble: --bench-render: unknown scene '{scene}'");
                    return ExitCodes.BadInput;
                }

                (o, update) = TimeFrames(world, renderer);
                stats = renderer.LastFrameStats;
                var bare = new List<double>();
                var clock = new Stopwatch();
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

                b = Median(bare);
            }

            Print("render.frame", o, "ms");
            Print("render.bare", b, "ms");
            Print("render.fps", 1000.0 / o, "fps");
            Print("render.items", stats.itemsDrawn, "items");
            Print("render.drawcalls", stats.drawCalls, "calls");
            Print("render.vertices", stats.vertices, "vertices");
            Print("render.update", update, "ms");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render.ratio = {o / b:0.###}"));

            if (antiAliased)
            {
                // The same frames drawn into a plain (single-sample) target and shown with one quad:
                // what the 4x multisampling of the window costs.
                using var plain = new RaylibRenderer();
                RenderTexture2D target = Raylib.LoadRenderTexture(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                try
                {
                    double noAa = TimeFrames(world, plain, target).frame;
                    Print("render.frame_noaa", noAa, "ms");
                    Print("render.fps_noaa", 1000.0 / noAa, "fps");
                }
                finally
                {
                    Raylib.UnloadRenderTexture(target);
                }
            }

            return ExitCodes.Ok;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Median whole frame (update and draw) and median update alone, in ms.</summary>
    private static (double frame, double update) TimeFrames(World world, RaylibRenderer renderer, RenderTexture2D? target = null)
    {
        var frames = new List<double>();
        var updates = new List<double>();
        var clock = new Stopwatch();
        for (int i = 0; i < Warmup + Measured; i++)
        {
            clock.Restart();
            world.Frame(1f / 60f);
            double update = clock.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            if (target is RenderTexture2D t)
            {
                Raylib.BeginTextureMode(t);
                renderer.Draw(world.rendering.list);
                Raylib.EndTextureMode();
                var source = new Rectangle(0, 0, t.Texture.Width, -t.Texture.Height);
                Raylib.DrawTextureRec(t.Texture, source, System.Numerics.Vector2.Zero, Color.White);
            }
            else
            {
                renderer.Draw(world.rendering.list);
            }

            Raylib.EndDrawing();
            if (i >= Warmup)
            {
                frames.Add(clock.Elapsed.TotalMilliseconds);
                updates.Add(update);
            }
        }

        return (Median(frames), Median(updates));
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} = {value:0.###} {unit}"));
}
