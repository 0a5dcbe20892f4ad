/*
 * Turns the words of a command line into a RunOptions, checking each value as it is met. TryParse
 * walks the words once; an option that takes a value pulls the next word through the local
 * function Value, which moves the loop's index past it. The value is then parsed, range-checked
 * and stored, or handed to Fail, which builds the message and ends the parse. Number parsing uses
 * the invariant culture, so a decimal point means the same on each machine.
 */
using System.Globalization;

namespace CityRumble.Engine.Automation;

/// <summary>Reads the command line; a bad option gives a message that names it.</summary>
public static class CommandLine
{
    /// <summary>
    /// The ranges and defaults here are plain text, as they are in the messages given to Fail:
    /// changing MinDt or a size limit means changing the wording in both places too.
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
          --screenshot FILE.png windowed runs: a PNG of the last frame
          --controls keyboard|touch
          --quality 0|1|2       graphics quality (default: from the machine's memory)
          --width W --height H  window size in pixels
          --export-sounds DIR   write every sound and song as a WAV file into DIR, then exit
          --bench-render        windowed: time frames of the scene (default GamePlay) at quality 1
                                against a bare draw loop, print the figures, then exit
        """;

    /// <summary>The shortest frame time: a tenth of a millisecond; below it a run of seconds takes hours.</summary>
    public const float MinDt = 1e-4f;

    /// <summary>
    /// Stops at the first bad option and returns false with the message in error; options is never
    /// null but then holds only what came before. On success error is empty. Where an option is
    /// repeated the last value wins, and an empty list gives the defaults.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out RunOptions options, out string error)
    {
        options = new RunOptions();
        error = string.Empty;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the word after the current option, or gives null if there is none or it starts
            // with two dashes. For "--scene --headless" the scene gets null and --headless is
            // still read as an option next. A single dash passes, so "--seed -5" reaches the
            // number parser.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                // Advancing i here keeps the loop from reading the value again as an option.
                return args[++i];
            }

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
                    // Parsing goes on after a help request, so a bad option later in the line
                    // still makes the parse fail.
                    options.help = true;
                    break;
                case "--dt":
                    {
                        string? v = Value();
                        // Both ends of the range are allowed. A missing value is null, which fails
                        // to parse and so takes the same path as a malformed one.
                        if (!TryFloat(v, out float dt) || dt < MinDt || dt > 1f)
                        {
                            return Fail(out error, arg, v, "a frame time in seconds from 0.0001 to 1");
                        }

                        options.dt = dt;
                        // Needed because dt already holds a default: someone passing exactly that
                        // value could not be told from someone passing nothing.
                        options.dtGiven = true;
                        break;
                    }

                case "--frames":
                    {
                        string? v = Value();
                        // NumberStyles.None admits digits only, so "-1", "+5" and " 5" fail here
                        // and no separate check for negatives is needed. A number too large for an
                        // int fails as well.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                        {
                            return Fail(out error, arg, v, "a whole number of frames, 0 or more");
                        }

                        options.frames = n;
                        break;
                    }

                case "--seconds":
                    {
                        string? v = Value();
                        if (!TryFloat(v, out float s) || s < 0f)
                        {
                            return Fail(out error, arg, v, "a number of seconds, 0 or more");
                        }

                        options.seconds = s;
                        break;
                    }

                case "--seed":
                    {
                        string? v = Value();
                        // Only a leading sign is let in besides digits, since a seed may be
                        // negative.
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        {
                            return Fail(out error, arg, v, "a whole number");
                        }

                        options.seed = seed;
                        break;
                    }

                case "--quality":
                    {
                        string? v = Value();
                        if (v is not ("0" or "1" or "2"))
                        {
                            return Fail(out error, arg, v, "0, 1 or 2");
                        }

                        // The pattern above leaves exactly one digit, so subtracting the character
                        // '0' gives its number: '2' (50) minus '0' (48) is 2.
                        options.quality = v[0] - '0';
                        break;
                    }

                case "--width":
                case "--height":
                    {
                        string? v = Value();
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

                case "--controls":
                    {
                        string? v = Value();
                        // The match is exact, including case: "Touch" is refused.
                        if (v is not ("keyboard" or "touch"))
                        {
                            return Fail(out error, arg, v, "keyboard or touch");
                        }

                        options.controls = v;
                        break;
                    }

                case "--scene":
                case "--data-dir":
                case "--log":
                case "--script":
                case "--dump":
                case "--screenshot":
                case "--export-sounds":
                    {
                        string? v = Value();
                        // Catches a missing value as well as an empty or blank one. Only blankness
                        // is checked, not whether the path or scene exists.
                        if (string.IsNullOrWhiteSpace(v))
                        {
                            return Fail(out error, arg, v, arg == "--scene" ? "a scene name" : "a path");
                        }

                        switch (arg)
                        {
                            case "--scene": options.scene = v; break;
                            case "--data-dir": options.dataDir = v; break;
                            case "--log": options.logFile = v; break;
                            case "--script": options.scriptFile = v; break;
                            case "--dump": options.dumpFile = v; break;
                            case "--export-sounds": options.exportSoundsDir = v; break;
                            // Stands for --screenshot, the one label left over. A new option added
                            // to the outer labels needs its own case here, or its value would land
                            // in screenshotFile.
                            default: options.screenshotFile = v; break;
                        }

                        break;
                    }

                default:
                    // Also reached by a bare word that no option took as its value.
                    error = $"unknown option '{arg}' (see --help)";
                    return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Accepts a sign, surrounding spaces and an exponent, such as "1e-3". The finite check matters
    /// because "NaN" parses, and every range comparison with NaN is false, so it would slip through
    /// the callers' limits.
    /// </summary>
    private static bool TryFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Returns false in each case so a caller can set the message and leave in one statement. Null
    /// means no value was given; anything else is quoted, as in "option --quality: '3' is not 0, 1
    /// or 2".
    /// </summary>
    private static bool Fail(out string error, string option, string? value, string expected)
    {
        error = value is null
            ? $"option {option} needs a value: {expected}"
            : $"option {option}: '{value}' is not {expected}";
        return false;
    }
}
