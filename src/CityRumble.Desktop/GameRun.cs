/*
 * Takes a command line through checks that can end the run early, then through setup, a frame loop
 * and shutdown, and returns the process exit code. Start settles the modes that need no store and
 * brackets the rest with the log sinks; the private Run builds the world, checks scene and script
 * against it, and only then opens the progress store. The loop is RunHeadless here or
 * RaylibHost.Run in a window, and StopSignal lets a signal end it between frames. Shutdown order
 * matters: quit notice, last dump, static stores swapped out, store closed, and only then its
 * failure read.
 */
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
        // Matched by exact count and position, before the parser sees anything: with a third
        // argument the same word goes to CommandLine.TryParse instead.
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

        // Null means every output path passed, so the pattern matches only when there is a message
        // to print. It runs before the log file is opened below.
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

        // The display is tested again because the check above lets --headless and sound export
        // through, and the benchmark needs a window even when one of those is also given.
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
                    // Added as a sink only once the file is open. If the constructor throws,
                    // fileLog stays null and the finally block has only the console sink to
                    // remove.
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
            // Reached from every return inside the try. The sinks are static registrations, so
            // they are taken out here, and the file sink is removed before it is disposed so that
            // no later message goes to a closed file.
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

        // A recording replayed starts as it was made: its first line carries the options the command line left out.
        string? scriptText = null;
        // The text is read and its recorded options applied before the folder, seed, scene or mode
        // is taken from the options. The actions themselves are parsed further down, because
        // checking their fields needs the hooks that come from the installed world.
        if (options.scriptFile is not null)
        {
            try
            {
                scriptText = File.ReadAllText(options.scriptFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"CityRumble: option --script: cannot read '{options.scriptFile}': {e.Message}");
                return ExitCodes.BadInput;
            }

            if (!AutomationScript.TryReadRecording(scriptText, out IReadOnlyList<string>? recorded, out string bad))
            {
                Console.Error.WriteLine($"CityRumble: {options.scriptFile}: {bad}");
                return ExitCodes.BadInput;
            }

            var warnings = new List<string>();
            // A script that is no recording gives null here and runs with the command line's
            // options alone.
            if (recorded is not null && !RecordingOptions.Apply(options, recorded, warnings, out bad))
            {
                Console.Error.WriteLine($"CityRumble: {options.scriptFile}: script line 1: {bad}");
                return ExitCodes.BadInput;
            }

            foreach (string w in warnings)
            {
                Console.Error.WriteLine("CityRumble: " + w);
            }
        }

        // A recording must replay frame for frame, so it steps by the fixed frame time (in a window, paced to it).
        if (options.recordFile is not null && !options.dtGiven)
        {
            options.dtGiven = true;
            options.pacedToDt = true;
        }

        // The sounds take a moment to read from their cache (or, once a build, to make): start now, on a
        // worker, alongside the store and the first scene. The cache is the user's, not the data folder's:
        // 70 MB that every data folder can share.
        string folder = options.dataDir ?? DataFolder.Default();
        _ = Game.Content.SoundBank.Preload(DataFolder.Cache());
        World world = World.Reset(options.seed);
        AutomationHooks hooks = GameSetup.Install(world);
        SceneWarmup.Install(world);

        // Full collections run in the background while play goes on; only the short young ones stop it.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;

        string startScene = options.scene ?? BuildList.Startup;
        // Scene and script are checked once the world can name its scenes but before the store is
        // opened, so a mistake in either ends the run without opening the progress.
        if (!world.HasScene(startScene))
        {
            Console.Error.WriteLine($"CityRumble: option --scene: unknown scene '{startScene}' (one of {string.Join(", ", world.sceneNames)})");
            return ExitCodes.BadInput;
        }

        List<ScriptAction> script = [];
        if (scriptText is not null)
        {
            if (!AutomationScript.TryParse(scriptText, hooks.CheckField, out script, out string why))
            {
                Console.Error.WriteLine($"CityRumble: {options.scriptFile}: {why}");
                return ExitCodes.BadInput;
            }
        }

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

        // The block guarantees a close on early returns and exceptions. On the normal path the
        // store is also disposed explicitly near the end, so its Dispose has to accept a second
        // call.
        using (store)
        {
            PlayerPrefs.Use(store);
            QualitySettings.forcedLevel = options.quality;
            world.device.touchControls = options.controls == "touch";
            world.device.width = options.width;
            world.device.height = options.height;
            Application.urlOpener = options.headless ? null : new SystemUrlOpener();
            // Any value other than "none" or "fail", null included, selects Ready.
            Packages.Ads.Advertisements.mode = options.ads switch
            {
                "none" => Packages.Ads.AdsMode.None,
                "fail" => Packages.Ads.AdsMode.Fail,
                _ => Packages.Ads.AdsMode.Ready,
            };

            // A windowed run says what its sound opened on; a headless one has no device by design.
            Packages.AppServices.AppServicesApp.audioOutput = Packages.AppServices.AudioOutput.SilentFallback;

            // The test is for a value being present, so a bot seed of 0 still starts a bot.
            Game.Bot.CityBot? bot = options.botSeed is int botSeed ? new Game.Bot.CityBot(botSeed) { measureMemory = options.headless } : null;
            if (bot is not null)
            {
                // Added to the same hooks object that the dump writer and script player receive
                // next.
                hooks.sections.Add(("bot", bot.tally.Fields));
            }

            using var dumps = new DumpWriter(options.dumpFile, hooks);
            using PreferenceStore settings = OpenSettings(store.Folder ?? folder);
            var player = new ScriptPlayer(script, hooks, dumps, bot is null ? null : bot.Step);
            InputRecorder? recorder;
            try
            {
                // Opened after the scene and frame time are settled, so the words handed over
                // describe the run as it will really go. An existing file is overwritten, and the
                // encoding writes no byte order mark ahead of the first line.
                recorder = options.recordFile is null ? null : new InputRecorder(new StreamWriter(options.recordFile, false, new System.Text.UTF8Encoding(false)), RecordingOptions.Words(options, startScene));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"CityRumble: option --record: cannot write '{options.recordFile}': {e.Message}");
                return ExitCodes.BadInput;
            }

            player.recorder = recorder;
            using var stop = new StopSignal();
            FrameLog? frameLog = options.frameLogFile is { } logPath ? new FrameLog(logPath) : null;
            int code;
            // The recorder may be null, which a using block accepts. Finish comes before failure
            // is read, so an error in the final writing is counted too.
            using (recorder)
            {
                code = options.headless
                    ? RunHeadless(world, options, startScene, player, stop, frameLog)
                    : RaylibHost.Run(world, options, startScene, player, stop, frameLog);
                recorder?.Finish();
                if (recorder?.failure is { } lost)
                {
                    Console.Error.WriteLine($"CityRumble: option --record: {lost}");
                    // An earlier failure keeps its code: Ok (0) becomes 5, but a loop that
                    // returned 3 still ends with 3.
                    code = code == ExitCodes.Ok ? ExitCodes.OutputNotWritten : code;
                }
            }

            if (frameLog is not null && !frameLog.TryWrite(out string frameLogWhy))
            {
                Console.Error.WriteLine($"CityRumble: option --frame-log: {frameLogWhy}");
                code = code == ExitCodes.Ok ? ExitCodes.OutputNotWritten : code;
            }

            // Sent while PlayerPrefs still points at the real store, so whatever is saved in
            // response can reach the disk. The final dump follows, and so shows the state after
            // the notice.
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

            // These are static, so they are pointed at memory before the real stores close; a late
            // read or write then cannot land on a closed store.
            PlayerPrefs.Use(PreferenceStore.InMemory());
            Game.State.PlayerSettings.Use(PreferenceStore.InMemory());

            // The close makes a last attempt at a write that failed.
            store.Dispose();
            if (dumps.failure is { } why)
            {
                Console.Error.WriteLine($"CityRumble: option --dump: {why}");
                code = code == ExitCodes.Ok ? ExitCodes.OutputNotWritten : code;
            }

            // Read after the close, whose last attempt may have changed the answer. Unlike the
            // outputs above, this overrides any earlier code: a failed dump sets 5, and lost
            // progress then turns it into 6.
            if (store.isSaveFailing)
            {
                Console.Error.WriteLine($"CityRumble: your progress could not be saved to '{store.FilePath}': the changes of this run since the last good write are lost (see the log)");
                code = ExitCodes.ProgressNotSaved;
            }

            return code;
        }
    }

    /// <summary>
    /// The settings file beside the progress. One that cannot be opened (held by another copy, unreadable)
    /// leaves the defaults in force for this run, said in the log; the progress is not held up by it.
    /// </summary>
    private static PreferenceStore OpenSettings(string folder)
    {
        string path = Path.Combine(folder, Game.State.PlayerSettings.FileName);
        // Asked before the open, so it tells how the file was found, whatever opening does to the
        // folder.
        bool existed = File.Exists(path);
        PreferenceStore settings;
        try
        {
            settings = PreferenceStore.Open(folder, Game.State.PlayerSettings.FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Settings: cannot use " + path + " (" + e.Message + "); the defaults hold for this run.");
            settings = PreferenceStore.InMemory();
        }

        Game.State.PlayerSettings.Use(settings, existed);
        return settings;
    }

    private static int RunHeadless(World world, RunOptions options, string startScene, ScriptPlayer player, StopSignal stop, FrameLog? frameLog)
    {
        // Nothing is drawn, so no meshes are gathered for drawing.
        world.rendering.collectItems = false;
        world.LoadSceneNow(startScene);
        int frames = 0;
        // Tested before each frame, the first included, so --frames 0 loads the scene but steps
        // nothing.
        while (!Finished(world, options, player, stop, frames, world.time.unscaledTimeAsDouble))
        {
            frameLog?.Mark();
            // The time this frame will reach, not the time it starts from: at 1.00 with a step of
            // 0.02, script and recorder are given 1.02. Script input goes in first, so the
            // recorder captures it, and both come before the world steps.
            double at = world.time.unscaledTimeAsDouble + options.dt;
            player.ApplyDue(world, at);
            player.recorder?.Capture(world, at);
            Game.State.PlayerSettings.Hotkeys(world.input);
            world.Frame(options.dt);
            frameLog?.Frame(world);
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

        // The small allowance absorbs rounding in summed steps: ten additions of 0.1 give just
        // under 1, which would otherwise cost an extra frame at --seconds 1. With neither limit
        // set, only a quit ends the run.
        return options.seconds is float s && seconds + 1e-9 >= s;
    }

    /// <summary>
    /// Windows and macOS always count as having a display. Elsewhere one of the two variables must
    /// be non-empty; no connection is tried.
    /// </summary>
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
                        // Cancelling the default action keeps the process alive; the flag is seen
                        // at the next Finished test, so the current frame completes and shutdown
                        // runs in full.
                        ctx.Cancel = true;
                        requested = true;
                    });
            }
            catch (PlatformNotSupportedException)
            {
                term = null;
            }
        }

        /// <summary>
        /// Volatile because the signal handlers set it on another thread than the one running the
        /// loop.
        /// </summary>
        public volatile bool requested;

        /// <summary>
        /// Console.CancelKeyPress is static and would keep this object alive. Once unhooked, Ctrl+C
        /// has its default effect again.
        /// </summary>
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
