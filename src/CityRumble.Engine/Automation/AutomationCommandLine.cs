using System.Globalization;

namespace CityRumble.Engine.Automation;

/// <summary>
/// Reads the automation's options from a command line; the host reads its own around them. A bad value
/// gives a message that names the option.
/// </summary>
public static class AutomationCommandLine
{
    /// <summary>The shortest frame time: a tenth of a millisecond; below it a run of seconds takes hours.</summary>
    public const float MinDt = 1e-4f;

    /// <summary>
    /// Reads <c>args[i]</c> with its value (leaving <paramref name="i"/> on the last word read) when it is one of
    /// the automation's options: true when read, false with <paramref name="error"/> for a bad value, null
    /// (nothing read) when it is not one of them.
    /// </summary>
    public static bool? TryRead(IReadOnlyList<string> args, ref int i, AutomationOptions options, out string error)
    {
        error = string.Empty;
        string arg = args[i];
        switch (arg)
        {
            case "--dt":
                {
                    string? v = Value(args, ref i);
                    if (!TryFloat(v, out float dt) || dt < MinDt || dt > 1f)
                    {
                        return Fail(out error, arg, v, "a frame time in seconds from 0.0001 to 1");
                    }

                    options.dt = dt;
                    options.dtGiven = true;
                    return true;
                }

            case "--frames":
                {
                    string? v = Value(args, ref i);
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    {
                        return Fail(out error, arg, v, "a whole number of frames, 0 or more");
                    }

                    options.frames = n;
                    return true;
                }

            case "--seconds":
                {
                    string? v = Value(args, ref i);
                    if (!TryFloat(v, out float s) || s < 0f)
                    {
                        return Fail(out error, arg, v, "a number of seconds, 0 or more");
                    }

                    options.seconds = s;
                    return true;
                }

            case "--seed":
                {
                    string? v = Value(args, ref i);
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    {
                        return Fail(out error, arg, v, "a whole number");
                    }

                    options.seed = seed;
                    return true;
                }

            case "--scene":
            case "--log":
            case "--script":
            case "--dump":
                {
                    string? v = Value(args, ref i);
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        return Fail(out error, arg, v, arg == "--scene" ? "a scene name" : "a path");
                    }

                    switch (arg)
                    {
                        case "--scene": options.scene = v; break;
                        case "--log": options.logFile = v; break;
                        case "--script": options.scriptFile = v; break;
                        default: options.dumpFile = v; break;
                    }

                    return true;
                }

            default:
                return null;
        }
    }

    /// <summary>The value after the option at <paramref name="i"/>, moving on to it; null when none follows or the next word is an option.</summary>
    public static string? Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            return null;
        }

        return args[++i];
    }

    /// <summary>The message for an option whose value is missing (null) or is not what it expects.</summary>
    public static string BadValue(string option, string? value, string expected) =>
        value is null
            ? $"option {option} needs a value: {expected}"
            : $"option {option}: '{value}' is not {expected}";

    private static bool TryFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool Fail(out string error, string option, string? value, string expected)
    {
        error = BadValue(option, value, expected);
        return false;
    }
}
