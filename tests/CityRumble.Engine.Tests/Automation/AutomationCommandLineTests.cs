/*
 * Checks how one command-line option is turned into a field of AutomationOptions. TryRead answers
 * in three ways: true when it took the option, null when the word belongs to the host, and false
 * with an error when the value is missing or bad. The tests call it at index 0, then look at the
 * index, the error and the options, which Describe flattens to one string so that an untouched
 * object reads as an empty string.
 */
using CityRumble.Engine.Automation;

namespace CityRumble.Engine.Tests.Automation;

public class AutomationCommandLineTests
{
    [Theory]
    [InlineData("--dt 0.02", "dt=0.02 given")]
    [InlineData("--frames 10", "frames=10")]
    [InlineData("--seconds 5", "seconds=5")]
    [InlineData("--scene GamePlay", "scene=GamePlay")]
    [InlineData("--seed -7", "seed=-7")]
    [InlineData("--log l.txt", "log=l.txt")]
    [InlineData("--script s.jsonl", "script=s.jsonl")]
    [InlineData("--dump d.json", "dump=d.json")]
    public void An_automation_option_is_read_with_its_value(string line, string expected)
    {
        // The extra word shows where reading stops: "--dt 0.02" becomes three words, and the index
        // must end at 1, on the value, not at 2.
        string[] args = [.. line.Split(' '), "--next"];
        var o = new AutomationOptions();
        int i = 0;
        Assert.True(AutomationCommandLine.TryRead(args, ref i, o, out string error), error);
        Assert.Equal(1, i);
        Assert.Equal(expected, Describe(o));
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--width")]
    [InlineData("--ads")]
    [InlineData("--bogus")]
    [InlineData("GamePlay")]
    public void Another_word_is_left_to_the_host(string arg)
    {
        string[] args = [arg, "640"];
        var o = new AutomationOptions();
        int i = 0;
        // Null rather than false keeps "not mine" apart from "mine but wrong", and the index stays
        // put so the host can read the same word.
        Assert.Null(AutomationCommandLine.TryRead(args, ref i, o, out _));
        Assert.Equal(0, i);
        Assert.Equal(string.Empty, Describe(o));
    }

    [Theory]
    [InlineData("--dt", "option --dt needs a value: a frame time in seconds from 0.0001 to 1")]
    [InlineData("--dt 2", "option --dt: '2' is not a frame time in seconds from 0.0001 to 1")]
    [InlineData("--frames --dump", "option --frames needs a value: a whole number of frames, 0 or more")]
    [InlineData("--seconds -1", "option --seconds: '-1' is not a number of seconds, 0 or more")]
    [InlineData("--seed 1.5", "option --seed: '1.5' is not a whole number")]
    [InlineData("--scene", "option --scene needs a value: a scene name")]
    [InlineData("--dump  ", "option --dump: '' is not a path")]
    public void A_bad_value_is_named_and_changes_nothing(string line, string expected)
    {
        var o = new AutomationOptions();
        int i = 0;
        // Splitting "--dump" followed by two spaces yields an empty second word, so that row tests
        // an empty value, while "--scene" alone tests a missing one. "--frames --dump" counts as
        // missing too, yet "-1" is taken as a value.
        Assert.False(AutomationCommandLine.TryRead(line.Split(' '), ref i, o, out string error));
        Assert.Equal(expected, error);
        Assert.Equal(string.Empty, Describe(o));
    }

    private static string Describe(AutomationOptions o)
    {
        var parts = new List<string>();
        // Either sign of change lists dt, so a refused option that altered just the value or just
        // the flag would still show.
        if (o.dtGiven || o.dt != AutomationOptions.DefaultDt)
        {
            parts.Add(FormattableString.Invariant($"dt={o.dt}") + (o.dtGiven ? " given" : string.Empty));
        }

        Add("frames", o.frames?.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add("seconds", o.seconds?.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add("scene", o.scene);
        // The seed has no unset state, so 0 stands for untouched and a row with "--seed 0" would
        // describe as nothing.
        Add("seed", o.seed == 0 ? null : o.seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add("log", o.logFile);
        Add("script", o.scriptFile);
        Add("dump", o.dumpFile);
        return string.Join(' ', parts);

        void Add(string key, string? value)
        {
            if (value is not null)
            {
                parts.Add(key + "=" + value);
            }
        }
    }
}
