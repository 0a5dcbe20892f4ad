using System.Globalization;

namespace CityRumble.Desktop;

/// <summary>
/// The options a recording's first line carries, so that a replay starts as the recorded run did: the
/// seed, the frame time, the scene, the controls, the adverts, the window size and a quality that was asked for.
/// </summary>
public static class RecordingOptions
{
    private static readonly string[] Carried = ["--seed", "--dt", "--scene", "--controls", "--ads", "--quality", "--width", "--height"];

    /// <summary>The command-line words of a run, as a recording's first line keeps them.</summary>
    public static List<string> Words(RunOptions o, string startScene)
    {
        List<string> words =
        [
            "--seed", o.seed.ToString(CultureInfo.InvariantCulture),
            "--dt", o.dt.ToString("R", CultureInfo.InvariantCulture),
            "--scene", startScene,
            "--controls", o.controls,
            "--ads", o.ads,
            "--width", o.width.ToString(CultureInfo.InvariantCulture),
            "--height", o.height.ToString(CultureInfo.InvariantCulture),
        ];
        if (o.quality is int q)
        {
            words.AddRange(["--quality", q.ToString(CultureInfo.InvariantCulture)]);
        }

        return words;
    }

    /// <summary>
    /// Takes a recording's options where the command line gave none; an option given on both that differs
    /// is kept from the command line, with a warning, since the replay may then part from the recording.
    /// </summary>
    public static bool Apply(RunOptions options, IReadOnlyList<string> words, List<string> warnings, out string error)
    {
        if (!CommandLine.TryParse(words, out RunOptions recorded, out error))
        {
            error = "the recording's options: " + error;
            return false;
        }

        foreach (string name in recorded.given)
        {
            if (Array.IndexOf(Carried, name) < 0)
            {
                error = $"the recording's options: {name} is not one a recording carries ({string.Join(", ", Carried)})";
                return false;
            }

            bool same = Value(options, name) == Value(recorded, name);
            if (options.given.Contains(name))
            {
                if (!same)
                {
                    warnings.Add($"option {name} {Value(options, name)} holds over the recording's {Value(recorded, name)}: the replay may part from the recording");
                }

                continue;
            }

            switch (name)
            {
                case "--seed": options.seed = recorded.seed; break;
                case "--dt": options.dt = recorded.dt; options.dtGiven = true; break;
                case "--scene": options.scene = recorded.scene; break;
                case "--controls": options.controls = recorded.controls; break;
                case "--ads": options.ads = recorded.ads; break;
                case "--quality": options.quality = recorded.quality; break;
                case "--width": options.width = recorded.width; break;
                default: options.height = recorded.height; break;
            }
        }

        return true;
    }

    private static string Value(RunOptions o, string name) => name switch
    {
        "--seed" => o.seed.ToString(CultureInfo.InvariantCulture),
        "--dt" => o.dt.ToString("R", CultureInfo.InvariantCulture),
        "--scene" => o.scene ?? string.Empty,
        "--controls" => o.controls,
        "--ads" => o.ads,
        "--quality" => o.quality?.ToString(CultureInfo.InvariantCulture) ?? string.Empty,
        "--width" => o.width.ToString(CultureInfo.InvariantCulture),
        _ => o.height.ToString(CultureInfo.InvariantCulture),
    };
}
