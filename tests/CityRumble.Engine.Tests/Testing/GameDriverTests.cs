/*
 * Checks the driver that other tests use to step a game world frame by frame, to wait for
 * conditions and to assert on the log. The tests compare the driver's own frame count and elapsed
 * time with those of its world, and read the failure messages that RunUntil and the log assertions
 * throw. Conditions and hooks are lambdas that look at the world while the driver is running it.
 * Drivers are disposed at the end of each test, because the log capture and the current world are
 * reached through static members such as Debug and World.Current.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Testing;
using Xunit.Sdk;

namespace CityRumble.Engine.Tests.Testing;

public sealed class GameDriverTests
{
    /// <summary>
    /// Each row holds seconds, frame time and the expected frame count, as in 5 s at 1/60 s giving
    /// 300. The floats are inexact: 0.02f lies just below 0.02, so 1 / 0.02f is slightly over 50,
    /// and plain rounding up would run a 51st frame.
    /// </summary>
    public static TheoryData<float, float, int> Spans => new()
    {
        { 1f, 1f / 60f, 60 },
        { 5f, 1f / 60f, 300 },
        { 1f, 0.02f, 50 },
        { 0.5f, 1f / 30f, 15 },
        { 2f, 1f / 144f, 288 },
        { 0f, 0.02f, 0 },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void RunFor_runs_the_frames_that_make_up_the_span(float seconds, float dt, int frames)
    {
        using var driver = new GameDriver();
        driver.RunFor(seconds, dt);

        Assert.Equal(frames, driver.frames);
        Assert.Equal(frames, driver.world.time.frameCount);
        Assert.Equal(seconds, driver.elapsed, 1e-4);
        Assert.Equal(seconds, driver.world.time.frameTime, 1e-4);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a check such as
    /// dt &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_frame_time_that_would_never_advance_is_refused(float dt)
    {
        using var driver = new GameDriver();
        Assert.Throws<ArgumentOutOfRangeException>(() => driver.RunFor(1f, dt));
        // The condition never holds, so the call cannot return early and hide a missing check of
        // the frame time.
        Assert.Throws<ArgumentOutOfRangeException>(() => driver.RunUntil(() => false, "never", 1f, dt));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameDriver(frameTime: dt));
    }

    [Theory]
    [InlineData(1f, 0.02f, "the door to open", "50 frames", "1 s.")]
    [InlineData(2.5f, 1f / 60f, "the car to stop", "150 frames", "2.5 s.")]
    [InlineData(0f, 0.02f, "anything at all", "0 frames", "0 s.")]
    public void RunUntil_fails_with_the_description_and_the_time_reached(float limit, float dt, string description, string framesRun, string timeReached)
    {
        using var driver = new GameDriver();
        XunitException e = Assert.ThrowsAny<XunitException>(() => driver.RunUntil(() => false, description, limit, dt));

        Assert.Contains(description, e.Message);
        Assert.Contains(framesRun, e.Message);
        // The message ends with the time here because no error was logged; a logged error is added
        // after it, as the next test shows.
        Assert.EndsWith("to " + timeReached, e.Message);
        Assert.Equal(limit, driver.elapsed, 1e-4);
    }

    [Fact]
    public void RunUntil_names_the_last_error_logged_when_it_gives_up()
    {
        using var driver = new GameDriver();
        // Two errors and a later plain line: the message must name the newer error, and the plain
        // line must not take its place.
        Debug.LogError("first");
        Debug.LogError("the wheel fell off");
        Debug.Log("after");

        XunitException e = Assert.ThrowsAny<XunitException>(() => driver.RunUntil(() => false, "the lap", 0.1f, 0.02f));

        Assert.EndsWith("Last error logged: the wheel fell off", e.Message);
    }

    /// <summary>
    /// The row with 0 frames needs the condition to be checked before the first frame runs. The
    /// last row takes 37 * 0.02 = 0.74 s.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.02f)]
    [InlineData(37, 0.74f)]
    public void RunUntil_stops_at_the_first_frame_the_condition_holds(int frames, float seconds)
    {
        // RunUntil is given no frame time below, so the one passed to the constructor applies.
        using var driver = new GameDriver(frameTime: 0.02f);
        float took = driver.RunUntil(() => driver.world.time.frameCount >= frames, "the frame count", 10f);

        Assert.Equal(frames, driver.world.time.frameCount);
        Assert.Equal(seconds, took, 1e-4);
    }

    [Fact]
    public void RunUntil_may_succeed_on_the_last_frame_of_the_limit()
    {
        using var driver = new GameDriver();
        // The limit allows 1 / 0.02 = 50 frames, and the condition first holds after the 50th, so
        // it must be checked once more before the driver gives up.
        float took = driver.RunUntil(() => driver.world.time.frameCount == 50, "frame 50", 1f, 0.02f);

        Assert.Equal(1f, took, 1e-4);
    }

    [Fact]
    public void The_hooks_run_round_each_frame_with_its_index()
    {
        using var driver = new GameDriver();
        var seen = new List<string>();
        // 0.06 / 0.02 makes three frames. The hook before frame i sees the frame count i, and the
        // hook after it sees i + 1.
        driver.RunFor(0.06f, 0.02f, beforeEach: i => seen.Add($"before {i} at {driver.world.time.frameCount}"), afterEach: i => seen.Add($"after {i} at {driver.world.time.frameCount}"));
        // The index starts again at 0 for each run while the world's count goes on from 3, so
        // reaching 5 takes two frames, seen as 0 at 4 and 1 at 5.
        driver.RunUntil(() => driver.world.time.frameCount == 5, "frame 5", 1f, 0.02f, afterEach: i => seen.Add($"until {i} at {driver.world.time.frameCount}"));

        Assert.Equal(
            ["before 0 at 0", "after 0 at 1", "before 1 at 1", "after 1 at 2", "before 2 at 2", "after 2 at 3", "until 0 at 4", "until 1 at 5"],
            seen);
    }

    [Fact]
    public void The_seed_resets_the_world_s_randomness()
    {
        float[] Draw(int seed)
        {
            using var driver = new GameDriver(seed);
            // Random.value is static and takes no world, so the draw tells something about this
            // driver's seed only if its world is the current one.
            Assert.Same(driver.world, World.Current);
            // The array is filled before the driver is disposed; a lazy sequence would draw its
            // numbers after that.
            return [.. Enumerable.Range(0, 8).Select(_ => Engine.Core.Random.value)];
        }

        Assert.Equal(Draw(3), Draw(3));
        Assert.NotEqual(Draw(3), Draw(4));
    }

    [Fact]
    public void The_log_is_captured_while_the_driver_lives()
    {
        // Declared without using because the test disposes the driver halfway and then reads its
        // log.
        var driver = new GameDriver();
        Debug.Log("engine up");
        Debug.LogWarning("low fuel");

        driver.AssertLogged("engine up");
        driver.AssertLogged("low fuel", LogLevel.Warning);
        driver.AssertNotLogged("low fuel", LogLevel.Error);
        driver.AssertNoErrorLogged();

        driver.Dispose();
        Debug.LogError("after the test");
        // The two lines from before the disposal can still be read, and the error logged after it
        // is not among them.
        Assert.Equal(2, driver.log.Entries.Count);
    }

    [Fact]
    public void A_missing_line_fails_with_what_the_log_holds()
    {
        using var driver = new GameDriver();
        Debug.Log("engine up");

        // The failure must quote the text looked for and list what was logged, with its level.
        XunitException missing = Assert.ThrowsAny<XunitException>(() => driver.AssertLogged("engine down"));
        Assert.Contains("\"engine down\"", missing.Message);
        Assert.Contains("INFO engine up", missing.Message);

        XunitException wrongLevel = Assert.ThrowsAny<XunitException>(() => driver.AssertLogged("engine up", LogLevel.Error));
        Assert.Contains("at Error", wrongLevel.Message);

        XunitException present = Assert.ThrowsAny<XunitException>(() => driver.AssertNotLogged("engine up"));
        Assert.Contains("not to hold", present.Message);
    }

    [Fact]
    public void An_error_fails_the_no_error_check_and_names_it()
    {
        using var driver = new GameDriver();
        Debug.LogWarning("only a warning");
        driver.AssertNoErrorLogged();

        Debug.LogError("the bridge is out");
        XunitException e = Assert.ThrowsAny<XunitException>(driver.AssertNoErrorLogged);
        Assert.Contains("the bridge is out", e.Message);
    }

    [Fact]
    public void The_temporary_folder_is_fresh_and_removed_with_what_it_holds()
    {
        // Declared outside the using block so that the folder can be looked for after its removal.
        string path;
        using (var first = new TempFolder())
        using (var second = new TempFolder())
        {
            path = first.path;
            Assert.NotEqual(first.path, second.path);
            Assert.Empty(Directory.GetFileSystemEntries(path));

            // A folder with a file in it makes sure that the removal is recursive.
            Directory.CreateDirectory(first.File("inner"));
            File.WriteAllText(first.File("inner/a.txt"), "a");
            // Number 2 is written before number 1, so the expected order comes from sorting and
            // not from the order of creation.
            File.WriteAllText(first.File("prefs.json.damaged-2"), "b");
            File.WriteAllText(first.File("prefs.json.damaged-1"), "c");
            File.WriteAllText(first.File("other"), "d");

            Assert.Equal([first.File("prefs.json.damaged-1"), first.File("prefs.json.damaged-2")], first.FilesStartingWith("prefs.json.damaged"));
        }

        Assert.False(Directory.Exists(path));
    }
}
