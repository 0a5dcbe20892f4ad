using CityRumble.Engine.Automation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Storage;
using CityRumble.Game;
using CityRumble.Game.Scenes;

namespace CityRumble.Desktop;

/// <summary>One run of the game: options, store, world, then the headless or windowed loop.</summary>
public static class GameRun
{
    public static int Start(string[] args)
    {
        if (args.Length == 2 && args[0] == "--render-smoke")
        {
            return Rendering.RenderSmoke.Run(args[1]);
        }

        if (!CommandLine.TryParse(args, out RunOptions options, out string error))
        {
            Console.Error.WriteLine("CityRumble: " + error);
            return ExitCodes.BadInput;
        }

        if (options.help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitCodes.Ok;
        }

        if (OutputPaths.Check(options) is { } badOutput)
        {
            Console.Error.WriteLine("CityRumble: " + badOutput);
            return ExitCodes.BadInput;
        }

        if (!options.headless && options.exportSoundsDir is null && !HasDisplay())
        {
            Console.Error.WriteLine(
                "CityRumble: no display to open a window on. Run it from a desktop session, under xvfb-run " +
                "(xvfb-run -a dotnet run --project src/CityRumble.Desktop -c Release), or with --headless.");
            return ExitCodes.NoDisplay;
        }

        if (options.benchRender)
        {
            if (!HasDisplay())
            {
                Console.Error.WriteLine("CityRumble: --bench-render needs a window: run it under xvfb-run or from a desktop session.");
                return ExitCodes.NoDisplay;
            }

            return RenderBench.Run(options);
        }

        // With the log going to a file, the console keeps to what needs attention.
        var console = new ConsoleLogSink(options.headless || options.logFile is not null ? LogLevel.Warning : LogLevel.Info);
        Debug.AddSink(console);
        FileLogSink? fileLog = null;
        try
        {
            if (options.logFile is not null)
            {
                try
                {
                    fileLog = new FileLogSink(options.logFile);
                    Debug.AddSink(fileLog);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"CityRumble: option --log: cannot write '{options.logFile}': {e.Message}");
                    return ExitCodes.BadInput;
                }
            }

            return Run(options);
        }
        finally
        {
            Debug.RemoveSink(console);
            if (fileLog is not null)
            {
                Debug.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    private static int Run(RunOptions options)
    {
        if (options.exportSoundsDir is not null)
        {
            return Audio.SoundExport.Run(options.exportSoundsDir);
        }

        // The songs take a moment to synthesise: start now, alongside the store and the first scene.
        _ = Game.Content.SoundBank.Preload();
        World world = World.Reset(options.seed);
        AutomationHooks hooks = GameSetup.Install(world);

        string startScene = options.scene ?? BuildList.Startup;
        if (!world.HasScene(startScene))
        {
            Console.Error.WriteLine($"CityRumble: option --scene: unknown scene '{startScene}' (one of {string.Join(", ", world.sceneNames)})");
            return ExitCodes.BadInput;
        }

        List<ScriptAction> script = [];
        if (options.scriptFile is not null)
        {
            string text;
            try
            {
                text = File.ReadAllText(options.scriptFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"CityRumble: option --script: cannot read '{options.scriptFile}': {e.Message}");
                return ExitCodes.BadInput;
            }

            if (!AutomationScript.TryParse(text, hooks.CheckField, out script, out string why))
            {
                Console.Error.WriteLine($"CityRumble: {options.scriptFile}: {why}");
                return ExitCodes.BadInput;
            }
        }

        string folder = options.dataDir ?? DataFolder.Default();
        PreferenceStore store;
        try
        {
            store = PreferenceStore.Open(folder);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine("CityRumble: " + e.Message);
            return ExitCodes.DataFolderUnavailable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"CityRumble: cannot use the data folder '{folder}' for your progress: {e.Message}");
            return ExitCodes.DataFolderUnavailable;
        }

        using (store)
        {
            PlayerPrefs.Use(store);
            QualitySettings.forcedLevel = options.quality;
            world.device.touchControls = options.controls == "touch";
            world.device.width = options.width;
            world.device.height = options.height;
            Application.urlOpener = options.headless ? null : new SystemUrlOpener();
            Packages.Ads.Advertisements.mode = options.ads switch
            {
                "none" => Packages.Ads.AdsMode.None,
                "fail" => Packages.Ads.AdsMode.Fail,
                _ => Packages.Ads.AdsMode.Ready,
            };

            // A windowed run says what its sound opened on; a headless one has no device by design.
            Packages.AppServices.AppServicesApp.audioOutput = Packages.AppServices.AudioOutput.SilentFallback;

            Game.Bot.CityBot? bot = options.botSeed is int botSeed ? new Game.Bot.CityBot(botSeed) { measureMemory = options.headless } : null;
            if (bot is not null)
            {
                hooks.sections.Add(("bot", bot.tally.Fields));
            }

            using var dumps = new DumpWriter(options.dumpFile, hooks);
            var player = new ScriptPlayer(script, hooks, dumps, bot is null ? null : bot.Step);
            using var stop = new StopSignal();
            int code = options.headless
                ? RunHeadless(world, options, startScene, player, stop)
                : RaylibHost.Run(world, options, startScene, player, stop);

            world.NotifyQuit();
            if (bot is not null)
            {
                bot.SampleMemoryAtEnd(world);
                Console.WriteLine(bot.Summary());
            }

            if (options.dumpFile is not null)
            {
                dumps.Take(world, "end");
            }

            PlayerPrefs.Use(PreferenceStore.InMemory());

            // The close makes a last attempt at a write that failed.
            store.Dispose();
            if (dumps.failure is { } why)
            {
                Console.Error.WriteLine($"CityRumble: option --dump: {why}");
                code = code == ExitCodes.Ok ? ExitCodes.OutputNotWritten : code;
            }

            if (store.isSaveFailing)
            {
                Console.Error.WriteLine($"CityRumble: your progress could not be saved to '{store.FilePath}': the changes of this run since the last good write are lost (see the log)");
                code = ExitCodes.ProgressNotSaved;
            }

            return code;
        }
    }

    private static int RunHeadless(World world, RunOptions options, string startScene, ScriptPlayer player, StopSignal stop)
    {
        world.LoadSceneNow(startScene);
        int frames = 0;
        while (!Finished(world, options, player, stop, frames, world.time.unscaledTimeAsDouble))
        {
            player.ApplyDue(world, world.time.unscaledTimeAsDouble + options.dt);
            world.Frame(options.dt);
            frames++;
        }

        return ExitCodes.Ok;
    }

    /// <summary>The run ends at --frames, at --seconds, on a quit (script, game or signal).</summary>
    internal static bool Finished(World world, RunOptions options, ScriptPlayer player, StopSignal stop, int frames, double seconds)
    {
        if (player.quitRequested || world.quitRequested || stop.requested)
        {
            return true;
        }

        if (options.frames is int n && frames >= n)
        {
            return true;
        }

        return options.seconds is float s && seconds + 1e-9 >= s;
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ||
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    /// <summary>Ctrl+C or a termination signal ends the run cleanly, so the store and the dump are closed.</summary>
    internal sealed class StopSignal : IDisposable
    {
        private readonly System.Runtime.InteropServices.PosixSignalRegistration? term;

        public StopSignal()
        {
            Console.CancelKeyPress += OnCancel;
            try
            {
                term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                    System.Runtime.InteropServices.PosixSignal.SIGTERM,
                    ctx =>
                    {
                        ctx.Cancel = true;
                        requested = true;
                    });
            }
            catch (PlatformNotSupportedException)
            {
                term = null;
            }
        }

        public volatile bool requested;

        public void Dispose()
        {
            Console.CancelKeyPress -= OnCancel;
            term?.Dispose();
        }

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            requested = true;
        }
    }
}
