using System.Diagnostics;
using System.Globalization;
using CityRumble.Desktop.Rendering;
using CityRumble.Engine.Automation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Storage;
using CityRumble.Game;
using Raylib_cs;

namespace CityRumble.Desktop;

/// <summary>
/// --bench-render: windowed frames of a scene (the city by default) at a quality level (1 by default),
/// against a bare raylib loop drawing the same visible meshes one call each with the same shader; prints
/// the figures in the benchmark format, with the split of a frame and the worst frame. At quality 2 it
/// also times the frames without edge smoothing.
/// </summary>
internal static class RenderBench
{
    public const int Warmup = 60;
    public const int DefaultMeasured = 240;

    /// <summary>What the benchmark runs, from the command line.</summary>
    internal readonly record struct Plan(string Scene, int Quality, int Measured, float Dt);

    /// <summary>The run a command line asks for, or the message naming what is wrong with it.</summary>
    public static bool TryPlan(RunOptions options, out Plan plan, out string error)
    {
        plan = new Plan(options.scene ?? "GamePlay", options.quality ?? 1, options.frames ?? DefaultMeasured, options.dt);
        error = string.Empty;
        if (options.headless)
        {
            error = "--bench-render draws in a window; drop --headless";
        }
        else if (plan.Measured < 1)
        {
            error = $"option --frames: --bench-render needs at least 1 measured frame, not {plan.Measured}";
        }
        else if (options.seconds is not null || options.scriptFile is not null || options.dumpFile is not null)
        {
            error = "--bench-render runs its own frames: it takes no --seconds, --script or --dump";
        }

        return error.Length == 0;
    }

    public static int Run(RunOptions options)
    {
        if (!TryPlan(options, out Plan plan, out string error))
        {
            Console.Error.WriteLine("CityRumble: " + error);
            return ExitCodes.BadInput;
        }

        World world = World.Reset(options.seed);
        GameSetup.Install(world);
        PlayerPrefs.Use(PreferenceStore.InMemory());
        QualitySettings.forcedLevel = plan.Quality;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.width, options.height, "CityRumble render benchmark");
        Raylib.SetTargetFPS(0);
        try
        {
            RenderStats stats;
            RenderBenchFigures figures;
            double b;
            EdgeSmoothing smoothing = QualitySettings.edgeSmoothing;
            using var renderer = new RaylibRenderer();
            world.device.width = Raylib.GetScreenWidth();
            world.device.height = Raylib.GetScreenHeight();
            if (!world.LoadSceneNow(plan.Scene))
            {
                Console.Error.WriteLine($"CityRumble: --bench-render: unknown scene '{plan.Scene}'");
                return ExitCodes.BadInput;
            }

            figures = TimeFrames(world, renderer, plan, smoothing);
            stats = renderer.LastFrameStats;
            var bare = new List<double>();
            var clock = new Stopwatch();
            for (int i = 0; i < Warmup + plan.Measured; i++)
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

            bare.Sort();
            b = bare[bare.Count / 2];
            double o = figures.Frame;
            Print("render.frame", o, "ms");
            Print("render.bare", b, "ms");
            Print("render.fps", 1000.0 / o, "fps");
            Print("render.items", stats.itemsDrawn, "items");
            Print("render.drawcalls", stats.drawCalls, "calls");
            Print("render.vertices", stats.vertices, "vertices");
            Print("render.update", figures.Update, "ms");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"render.ratio = {o / b:0.###}"));

            // Processor time holds up on a busy machine where the wall clock does not.
            Print("render.cpu", figures.CpuPerFrame, "ms");
            foreach (string line in figures.SplitLines())
            {
                Console.WriteLine(line);
            }

            foreach (string line in figures.AllocationLines())
            {
                Console.WriteLine(line);
            }

            if (smoothing != EdgeSmoothing.None)
            {
                // The same frames without the smoothing pass: what it costs.
                RenderBenchFigures plain = TimeFrames(world, renderer, plan, EdgeSmoothing.None);
                Print("render.frame_noaa", plain.Frame, "ms");
                Print("render.fps_noaa", 1000.0 / plain.Frame, "fps");
                Print("render.cpu_noaa", plain.CpuPerFrame, "ms");
            }

            return ExitCodes.Ok;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Warm-up frames, then the measured ones, each split by the world's frame timings.</summary>
    private static RenderBenchFigures TimeFrames(World world, RaylibRenderer renderer, Plan plan, EdgeSmoothing smoothing)
    {
        var figures = new RenderBenchFigures();
        FrameTimings timings = world.timings;
        renderer.edgeSmoothing = smoothing;
        renderer.perVertexLighting = QualitySettings.perVertexLighting;
        TimeSpan cpuStart = TimeSpan.Zero;
        for (int i = 0; i < Warmup + plan.Measured; i++)
        {
            if (i == Warmup)
            {
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            }

            timings.BeginFrame();
            world.Frame(plan.Dt);
            timings.Enter(FramePhase.Drawing);
            Raylib.BeginDrawing();
            renderer.Draw(world.rendering.list);
            Raylib.EndDrawing();
            timings.EndFrame();
            if (i >= Warmup)
            {
                figures.Add(timings);
            }
        }

        figures.CpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / plan.Measured;
        return figures;
    }

    private static void Print(string name, double value, string unit) => Console.WriteLine(RenderBenchFigures.Line(name, value, unit));
}
