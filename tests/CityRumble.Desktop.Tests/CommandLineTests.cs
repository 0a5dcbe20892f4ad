/*
 * Checks how CommandLine.TryParse turns arguments into RunOptions, without starting the game. Good
 * lines must return true and fill the fields; bad ones must return false with an error that opens
 * by naming the option. Theory cases are written as one line and split at spaces, so no value in
 * them can contain a space.
 */
namespace CityRumble.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Gives each option here a value unlike its default, so an option that was parsed but not
    /// stored would show.
    /// </summary>
    [Fact]
    public void Every_option_is_read()
    {
        string[] args =
        [
            "--headless", "--dt", "0.02", "--frames", "10", "--seconds", "5", "--scene", "GamePlay", "--seed", "-7",
            "--data-dir", "d", "--log", "l.txt", "--script", "s.jsonl", "--dump", "d.json", "--screenshot", "s.png",
            "--controls", "touch", "--quality", "1", "--width", "640", "--height", "360", "--ads", "fail",
        ];
        // Passing the error as the message shows why parsing failed.
        Assert.True(CommandLine.TryParse(args, out RunOptions o, out string error), error);
        Assert.True(o.headless);
        Assert.Equal(0.02f, o.dt);
        Assert.True(o.dtGiven);
        Assert.Equal(10, o.frames);
        Assert.Equal(5f, o.seconds);
        Assert.Equal("GamePlay", o.scene);
        Assert.Equal(-7, o.seed);
        // Comparing tuples checks five file options at once and would catch two of them being
        // swapped.
        Assert.Equal(("d", "l.txt", "s.jsonl", "d.json", "s.png"), (o.dataDir, o.logFile, o.scriptFile, o.dumpFile, o.screenshotFile));
        Assert.Equal("touch", o.controls);
        Assert.Equal(1, o.quality);
        Assert.Equal((640, 360), (o.width, o.height));
        Assert.Equal("fail", o.ads);
    }

    /// <summary>
    /// Null for frames and scene tells "not given" apart from any real value.
    /// </summary>
    [Fact]
    public void Defaults_without_options()
    {
        Assert.True(CommandLine.TryParse([], out RunOptions o, out _));
        Assert.False(o.headless);
        Assert.Equal(1f / 60f, o.dt);
        Assert.Null(o.frames);
        Assert.Null(o.scene);
        Assert.Equal("keyboard", o.controls);
        Assert.Equal("ready", o.ads);
    }

    /// <summary>
    /// A single leading minus belongs to the number, so -3 is a seed and not an option; zero is a
    /// seed like any other.
    /// </summary>
    [Theory]
    [InlineData("--bot 7", 7)]
    [InlineData("--bot -3", -3)]
    [InlineData("--bot 0 --headless --seconds 5", 0)]
    public void The_bot_takes_a_whole_number_seed(string line, int seed)
    {
        Assert.True(CommandLine.TryParse(line.Split(' '), out RunOptions o, out string error), error);
        Assert.Equal(seed, o.botSeed);
    }

    /// <summary>
    /// Covers four kinds of error: an unknown option, a missing value, text that does not parse and
    /// a number out of range. A following word that starts with two dashes counts as a missing
    /// value, so "--bot --headless" does not swallow --headless. 0.00009 lies just under the
    /// smallest frame time, 0.0001, and 99999999999 is beyond the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--dt", "option --dt needs a value")]
    [InlineData("--dt abc", "option --dt: 'abc'")]
    [InlineData("--dt 0", "option --dt: '0'")]
    [InlineData("--dt 1e-30", "option --dt: '1e-30' is not a frame time in seconds from 0.0001 to 1")]
    [InlineData("--dt 0.00009", "option --dt: '0.00009'")]
    [InlineData("--frames -3", "option --frames: '-3'")]
    [InlineData("--frames 1.5", "option --frames: '1.5'")]
    [InlineData("--seconds NaN", "option --seconds: 'NaN'")]
    [InlineData("--quality 3", "option --quality: '3'")]
    [InlineData("--controls mouse", "option --controls: 'mouse'")]
    [InlineData("--width 10", "option --width: '10'")]
    [InlineData("--ads always", "option --ads: 'always' is not ready, none or fail")]
    [InlineData("--ads", "option --ads needs a value")]
    [InlineData("--scene --headless", "option --scene needs a value")]
    [InlineData("--export-sounds", "option --export-sounds needs a value")]
    [InlineData("--bot", "option --bot needs a value")]
    [InlineData("--bot --headless", "option --bot needs a value")]
    [InlineData("--bot x", "option --bot: 'x' is not a whole number (the bot's seed)")]
    [InlineData("--bot 1.5", "option --bot: '1.5'")]
    [InlineData("--bot 99999999999", "option --bot: '99999999999'")]
    public void A_bad_option_is_named(string line, string expected)
    {
        Assert.False(CommandLine.TryParse(line.Split(' '), out _, out string error));
        // Only the start is compared, so a case that stops after the quoted value leaves the rest
        // of the wording free.
        Assert.StartsWith(expected, error);
    }
}
