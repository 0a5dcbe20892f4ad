/*
 * Starts tweens from option hashes on a fresh object, advances the fixture's world by whole frames
 * and compares the transform with hand-worked positions. A frame counts as 0.02 s, so 25 frames
 * are half a second. Most cases use the linear ease, number 21, which makes the expected value a
 * plain fraction of the way. Logged messages and a small callback behaviour show what the
 * transform cannot.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Packages.Tweening;

namespace CityRumble.Packages.Tests.Tweening;

public sealed class TweenTests : WorldFixture
{
    /// <summary>
    /// The object is assigned inside the Build callback, which has to run before Build returns
    /// because the next line already uses it.
    /// </summary>
    private GameObject Target(Vector3? at = null)
    {
        GameObject go = null!;
        world.Build(() => go = new GameObject("Target"));
        go.transform.localPosition = at ?? Vector3.Zero;
        return go;
    }

    [Theory]
    [InlineData(0, 1.3f, 10f)] // none: stays at the end
    [InlineData(1, 1.3f, 3f)] // loop: started over 0.3 s ago
    [InlineData(2, 1.3f, 7f)] // ping-pong: 0.3 s on the way back
    [InlineData(2, 2.5f, 5f)]
    public void Loop_types(int loop, float seconds, float expectedX)
    {
        GameObject go = Target();
        Tween.MoveTo(go, Tween.Hash("position", new Vector3(10f, 0f, 0f), "time", 1f, "easeType", 21, "looptype", loop, "islocal", true));
        // 1.3 s becomes 65 frames; rounding guards against a float quotient just below the whole
        // number. For ping-pong, 2.5 s is one leg out, one back and half of a third, hence 5.
        RunFrames((int)MathF.Round(seconds / 0.02f));
        Assert.Equal(expectedX, go.transform.localPosition.X, 3);
    }

    [Theory]
    [InlineData(true, 5f)]
    [InlineData(false, 0f)]
    public void Unscaled_tweens_run_while_time_stands_still(bool ignoreTimeScale, float expectedX)
    {
        GameObject go = Target();
        // With scaled time stopped, only a tween on unscaled time can advance: 25 frames take it
        // half of the 10 units.
        world.time.timeScale = 0f;
        Tween.MoveTo(go, Tween.Hash("position", new Vector3(10f, 0f, 0f), "time", 1f, "easeType", 21, "ignoretimescale", ignoreTimeScale, "islocal", true));
        RunFrames(25);
        Assert.Equal(expectedX, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void Move_from_shows_the_start_at_once_and_through_its_delay()
    {
        GameObject go = Target(new Vector3(1f, 2f, 3f));
        Tween.MoveFrom(go, Tween.Hash("position", new Vector3(-9f, 2f, 3f), "time", 1f, "delay", 0.5f, "easeType", "linear", "islocal", true));
        // Checked before a frame has run: the call itself must move the object, or it would show
        // at its resting place during the delay.
        Assert.Equal(-9f, go.transform.localPosition.X, 4);
        RunFrames(25); // the delay
        Assert.Equal(-9f, go.transform.localPosition.X, 3);
        RunFrames(25);
        // Half a second into the move it is midway between -9 and 1, at -4. The 30 frames that
        // follow overrun the remaining 0.5 s, and the end must then match exactly.
        Assert.Equal(-4f, go.transform.localPosition.X, 3);
        RunFrames(30);
        Assert.Equal(new Vector3(1f, 2f, 3f), go.transform.localPosition);
    }

    [Fact]
    public void Two_moves_on_one_object_add_up()
    {
        GameObject go = Target();
        Tween.MoveTo(go, Tween.Hash("position", new Vector3(10f, 0f, 0f), "time", 1f, "easeType", 21, "islocal", true));
        // This move leaves X at 0 throughout. If it wrote a whole position each frame it would
        // undo the first move's X; after 1 s X must be 10 and Y half of 4.
        Tween.MoveTo(go, Tween.Hash("position", new Vector3(0f, 4f, 0f), "time", 2f, "easeType", 21, "islocal", true));
        RunFrames(50);
        Assert.Equal(10f, go.transform.localPosition.X, 3);
        Assert.Equal(2f, go.transform.localPosition.Y, 3);
    }

    [Fact]
    public void Scale_from_grows_back_to_the_present_scale()
    {
        GameObject go = Target();
        Tween.ScaleFrom(go, Tween.Hash("scale", Vector3.Zero, "time", 1f, "easeType", 21));
        Assert.Equal(Vector3.Zero, go.transform.localScale);
        RunFrames(25);
        Assert.Equal(0.5f, go.transform.localScale.X, 3);
        RunFrames(30);
        Assert.Equal(Vector3.One, go.transform.localScale);
    }

    [Fact]
    public void A_whole_turn_ends_where_it_began_and_calls_back_by_name()
    {
        GameObject go = Target();
        Counter counter = go.AddComponent<Counter>();
        // An amount of 1 means a full turn, so half the time gives 180 degrees.
        Tween.RotateBy(go, Tween.Hash("amount", new Vector3(0f, 0f, 1f), "time", 1f, "easeType", 21, "oncomplete", nameof(Counter.Done)));
        RunFrames(25);
        Assert.Equal(180f, QuaternionEx.ToEulerAngles(go.transform.localRotation).Z, 1);
        Assert.Equal(0, counter.calls);
        RunFrames(30);
        Assert.Equal(1, counter.calls);
        // A quaternion and its negative are the same rotation, and a full turn may end on either,
        // so the sign of the dot product is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(go.transform.localRotation, Quaternion.Identity)) > 0.9999f);
        Assert.Equal(0, Tween.Count(go));
    }

    [Fact]
    public void Bad_options_are_logged_and_do_not_throw()
    {
        GameObject go = Target();
        Assert.Null(Tween.MoveTo(go, Tween.Hash("time", 1f)));
        // Three bad options at once: each must be logged, yet the move still has to reach its
        // target within the 60 frames.
        Tween.MoveTo(go, Tween.Hash("position", Vector3.One, "time", "soon", "easeType", 99, "oncomplete", "Nobody"));
        RunFrames(60);
        Assert.Null(Tween.MoveTo(null, Tween.Hash("position", Vector3.One)));
        Assert.Contains(log.Entries, e => e.Message.Contains("no \"position\"", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Message.Contains("'time'", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Message.Contains("unknown ease type", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Message.Contains("no behaviour on 'Target' has a method 'Nobody'", StringComparison.Ordinal));
        Assert.Equal(Vector3.One, go.transform.localPosition);
    }

    public sealed class Counter : Behaviour
    {
        /// <summary>
        /// A count rather than a flag, so that a repeated or early callback shows up.
        /// </summary>
        public int calls;

        public void Done() => calls++;
    }
}
