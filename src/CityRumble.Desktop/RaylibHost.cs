using System.Diagnostics;
using CityRumble.Desktop.Audio;
using CityRumble.Desktop.Rendering;
using CityRumble.Engine.Automation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Rendering;
using Raylib_cs;

namespace CityRumble.Desktop;

/// <summary>The windowed run: one raylib window, the frame loop on its thread, drawing the render list.</summary>
internal static class RaylibHost
{
    public static int Run(World world, RunOptions options, string startScene, ScriptPlayer player, GameRun.StopSignal stop, FrameLog? frameLog = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // Never multisampled: the highest quality level smooths edges with a pass over the image instead.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.width, options.height, "CityRumble");

        // Real frame time and no quality asked for: the game may step the quality down if play runs slow.
        world.device.adaptiveQuality = options.quality is null && !options.dtGiven;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.pacedToDt ? (int)MathF.Round(1f / options.dt) : options.dtGiven ? 0 : 60);
        try
        {
            using var renderer = new RaylibRenderer();
            using var audio = RaylibAudio.Start(world);
            Packages.AppServices.AppServicesApp.audioOutput = audio.hasDevice ? Packages.AppServices.AudioOutput.Device : Packages.AppServices.AudioOutput.SilentFallback;
            var input = new RaylibInput(options.controls == "touch");
            world.device.width = Raylib.GetScreenWidth();
            world.device.height = Raylib.GetScreenHeight();
            world.LoadSceneNow(startScene);

            // A scene asked for in a frame is built once that frame is on screen, so its loading screen shows during the build.
            world.hostRunsLoads = true;

            var clock = Stopwatch.StartNew();
            var timer = new FrameTimer();
            var display = new DisplayState(options.dtGiven);
            world.timings.BeginFrame();
            int frames = 0;
            bool shotSaved = true;
            bool closing = false;
            frameLog?.Mark();
            while (!closing)
            {
                // A frame runs from here to here: its update, its drawing, the wait for the screen and any scene build.
                if (frames > 0)
                {
                    frameLog?.Frame(world);
                }

                float dt = options.dtGiven ? options.dt : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.25f);
                if (frames == 0 && !options.dtGiven)
                {
                    dt = 1f / 60f;
                }

                world.device.width = Raylib.GetScreenWidth();
                world.device.height = Raylib.GetScreenHeight();
                world.SetFocus(Raylib.IsWindowFocused());
                timer.Tick(world.timings);
                input.Read(world.input);
                double at = world.time.unscaledTimeAsDouble + dt;
                player.ApplyDue(world, at);
                player.recorder?.Capture(world, at);
                Game.State.PlayerSettings.Hotkeys(world.input);
                display.Apply();
                world.Frame(dt);
                audio.Pump();
                frames++;

                closing = Raylib.WindowShouldClose() ||
                    GameRun.Finished(world, options, player, stop, frames, options.dtGiven ? world.time.unscaledTimeAsDouble : clock.Elapsed.TotalSeconds);

                world.timings.Enter(FramePhase.Drawing);
                Raylib.BeginDrawing();
                renderer.edgeSmoothing = QualitySettings.edgeSmoothing;
                renderer.perVertexLighting = QualitySettings.perVertexLighting;
                renderer.Draw(world.rendering.list);

                if (Game.State.PlayerSettings.fpsOverlay)
                {
                    FpsOverlay.Draw(timer);
                }

                if (closing && options.screenshotFile is not null)
                {
                    shotSaved = RaylibScreenshot.Save(options.screenshotFile);
                }

                // With the frame rate capped or synced, showing a frame includes the wait for its turn: that is
                // left out of the timings, so they hold the work of a frame and not the pace it is shown at.
                if (!options.dtGiven && Game.State.PlayerSettings.frameLimit != Game.State.PlayerSettings.Unlimited)
                {
                    world.timings.EndFrame();
                }

                Raylib.EndDrawing();
                world.timings.BeginFrame();

                // A scene's build counts in the frame after it: that is the one it holds up.
                world.RunPendingLoad();
            }

            if (!shotSaved)
            {
                Console.Error.WriteLine($"CityRumble: option --screenshot: could not write '{options.screenshotFile}'");
                return ExitCodes.OutputNotWritten;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }

        return ExitCodes.Ok;
    }
}
