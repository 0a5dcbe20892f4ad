using System.Diagnostics;
using CityRumble.Desktop.Audio;
using CityRumble.Desktop.Rendering;
using CityRumble.Engine.Automation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;
using Raylib_cs;

namespace CityRumble.Desktop;

/// <summary>The windowed run: one raylib window, the frame loop on its thread, drawing the render list.</summary>
internal static class RaylibHost
{
    public static int Run(World world, RunOptions options, string startScene, ScriptPlayer player, GameRun.StopSignal stop)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Edge smoothing is chosen when the window is made: the highest quality level gets it.
        int quality = options.quality ?? Game.State.SystemMemoryManager.LevelFor(SystemInfo.systemMemorySize);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (quality >= 2)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.width, options.height, "CityRumble");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.dtGiven ? 0 : 60);
        try
        {
            using var renderer = new RaylibRenderer();
            using var audio = RaylibAudio.Start(world);
            Packages.AppServices.AppServicesApp.audioOutput = audio.hasDevice ? Packages.AppServices.AudioOutput.Device : Packages.AppServices.AudioOutput.SilentFallback;
            var input = new RaylibInput(options.controls == "touch");
            world.device.width = Raylib.GetScreenWidth();
            world.device.height = Raylib.GetScreenHeight();
            world.LoadSceneNow(startScene);

            var clock = Stopwatch.StartNew();
            int frames = 0;
            bool closing = false;
            while (!closing)
            {
                float dt = options.dtGiven ? options.dt : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f);
                if (frames == 0 && !options.dtGiven)
                {
                    dt = 1f / 60f;
                }

                world.device.width = Raylib.GetScreenWidth();
                world.device.height = Raylib.GetScreenHeight();
                world.SetFocus(Raylib.IsWindowFocused());
                input.Read(world.input);
                player.ApplyDue(world, world.time.unscaledTimeAsDouble + dt);
                world.Frame(dt);
                audio.Pump();
                frames++;

                closing = Raylib.WindowShouldClose() ||
                    GameRun.Finished(world, options, player, stop, frames, options.dtGiven ? world.time.unscaledTimeAsDouble : clock.Elapsed.TotalSeconds);

                Raylib.BeginDrawing();
                renderer.Draw(world.rendering.list);
                if (closing && options.screenshotFile is not null)
                {
                    RaylibScreenshot.Save(options.screenshotFile);
                }

                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }

        return ExitCodes.Ok;
    }
}
