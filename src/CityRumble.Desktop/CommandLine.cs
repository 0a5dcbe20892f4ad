/*
 * Turns the argument list into a RunOptions, or into one message about the first argument it
 * cannot accept. TryParse walks the list with a single index and offers each argument to
 * AutomationCommandLine first; what that does not claim goes to the switch here. Options with a
 * value share the index with the helper that reads it, check the text, and only then store it. Bad
 * values leave through Fail, so their messages share one form. Parsing only fills in options:
 * acting on them, help included, is left to the caller.
 */
using System.Globalization;
using CityRumble.Engine.Automation;

namespace CityRumble.Desktop;

/// <summary>Reads the executable's command line, the automation's options among it; a bad option gives a message that names it.</summary>
public static class CommandLine
{
    /// <summary>
    /// Lists the options of both parsers, so some of them, such as --dt and --frames, have no case
    /// in the switch below. The text is kept by hand: an option added or changed in either parser
    /// has to be changed here too.
    /// </summary>
    public const string Usage = """
        Usage: CityRumble.Desktop [options]
          --headless            run without a window or audio device, frames stepped at --dt
          --dt SECONDS          fixed frame time, 0.0001 to 1 (default 1/60)
          --frames N            end the run after N frames
          --seconds S           end the run after S seconds (simulated when headless, real in a window)
          --scene NAME          start in this scene instead of "Startup"
          --seed N              seed of the world's random generator
          --data-dir DIR        folder of the stored progress
          --log FILE            write the debug log to FILE
          --script FILE         timed input, one JSON object a line
          --dump FILE           JSON snapshots of the game's state
          --record FILE         write the run's input into FILE as a script that --script replays
          --screenshot FILE.png windowed runs: a PNG of the last frame
          --controls keyboard|touch
          --ads ready|none|fail adverts ready (default), none to show, or failing as they are shown
          --quality 0|1|2       graphics quality (default: from the machine's memory)
          --width W --height H  window size in pixels
          --export-sounds DIR   write every sound and song as a WAV file into DIR, then exit
          --frame-log FILE      write a line a frame to FILE at the end: its time in ms, the scene,
                                the bytes the main thread allocated, collections and their pause
          --bot SEED            our own player plays through the menus and the city, seeded; prints what it saw
          --bench-render        windowed: time frames of the scene (default GamePlay) at quality 1
                                against a bare draw loop, print the figures, then exit
        """;

    /// <summary>
    /// Returns false at the first bad argument; options is then still non-null and holds whatever
    /// was read before it. Callers should go by the result. When one of the value options handled
    /// here is repeated, the last one wins.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out RunOptions options, out string error)
    {
        options = new RunOptions();
        // An empty list never enters the loop, so the out parameter needs its value here.
        error = string.Empty;
        for (int i = 0; i < args.Count; i++)
        {
            // Recorded before it is checked, so the list also holds an argument that is then
            // refused. The index stands on the option at this point, not on its value.
            options.given.Add(args[i]);
            // The answer has three states: true means the option was taken, false means it was
            // recognised but bad, with error already set, and null falls out of this switch to the
            // options below.
            switch (AutomationCommandLine.TryRead(args, ref i, options, out error))
            {
                case true:
                    continue;
                case false:
                    return false;
            }

            string arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options.headless = true;
                    break;
                case "--bench-render":
                    options.benchRender = true;
                    break;
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a bad option later in the list still fails
                    // the call even when help was asked for.
                    options.help = true;
                    break;
                case "--quality":
                    {
                        string? v = AutomationCommandLine.Value(args, ref i);
                        // A missing value (null) fails this pattern as well, which makes the
                        // indexing below valid.
                        if (v is not ("0" or "1" or "2"))
                        {
                            return Fail(out error, arg, v, "0, 1 or 2");
                        }

                        // The check leaves exactly one digit, so subtracting the character '0'
                        // gives its number: "2" becomes 2.
                        options.quality = v[0] - '0';
                        break;
                    }

                case "--width":
                case "--height":
                    {
                        string? v = AutomationCommandLine.Value(args, ref i);
                        // NumberStyles.None takes digits only, so "+800", " 800" and "800.0" are
                        // refused, as are a missing value and one too large for an int. Both
                        // limits are allowed: 160 passes and 159 does not.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int px) || px < 160 || px > 7680)
                        {
                            return Fail(out error, arg, v, "a size in pixels from 160 to 7680");
                        }

                        if (arg == "--width")
                        {
                            options.width = px;
                        }
                        else
                        {
                            options.height = px;
                        }

                        break;
                    }

                case "--bot":
                    {
                        string? v = AutomationCommandLine.Value(args, ref i);
                        // Unlike the sizes, a seed may carry a sign, and the whole int range is
                        // accepted; a number beyond it gets the same message as text that is no
                        // number.
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        {
                            return Fail(out error, arg, v, "a whole number (the bot's seed)");
                        }

                        options.botSeed = seed;
                        break;
                    }

                case "--controls":
                    {
                        string? v = AutomationCommandLine.Value(args, ref i);
                        if (v is not ("keyboard" or "touch"))
                        {
                            return Fail(out error, arg, v, "keyboard or touch");
                        }

                        options.controls = v;
                        break;
                    }

                case "--ads":
                    {
                        string? v = AutomationCommandLine.Value(args, ref i);
                        // The match is exact and case-sensitive, so "Ready" is refused. The stored
                        // string is one of these three.
                        if (v is not ("ready" or "none" or "fail"))
                        {
                            return Fail(out error, arg, v, "ready, none or fail");
                        }

                        options.ads = v;
                        break;
                    }

                case "--data-dir":
                case "--screenshot":
                case "--export-sounds":
                case "--frame-log":
                case "--record":
                    {
                        string? v = AutomationCommandLine.Value(args, ref i);
                        // Only a missing or blank value is refused here; whether the path can be
                        // used shows when it is opened, as SoundExport does with its folder.
                        if (string.IsNullOrWhiteSpace(v))
                        {
                            return Fail(out error, arg, v, "a path");
                        }

                        switch (arg)
                        {
                            case "--data-dir": options.dataDir = v; break;
                            case "--export-sounds": options.exportSoundsDir = v; break;
                            case "--frame-log": options.frameLogFile = v; break;
                            case "--record": options.recordFile = v; break;
                            // Only --screenshot is left for this branch. A path option added to
                            // the labels above needs its own case here, or its value would land in
                            // screenshotFile.
                            default: options.screenshotFile = v; break;
                        }

                        break;
                    }

                default:
                    // Reached when neither parser knows the argument, which includes a stray word
                    // that follows an option taking no value.
                    error = $"unknown option '{arg}' (see --help)";
                    return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The result is always false, so a case can set the message and leave TryParse in one
    /// statement. The value may be null, when the option came without one.
    /// </summary>
    private static bool Fail(out string error, string option, string? value, string expected)
    {
        error = AutomationCommandLine.BadValue(option, value, expected);
        return false;
    }
}
