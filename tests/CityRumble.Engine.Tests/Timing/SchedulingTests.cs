/*
 * Checks delayed calls and coroutines on a behaviour as the world's frames go by. Each test gets a
 * Probe from MakeProbe, schedules work on it, moves time on through the driver and then reads the
 * probe's counters and flags. Tests that set the time scale do so before scheduling, to tell
 * scaled waits from real-time ones. The world, driver and log come from EngineTestBase.
 */
using System.Collections;
using CityRumble.Engine.Core;
using CityRumble.Engine.Timing;

namespace CityRumble.Engine.Tests.Timing;

public class SchedulingTests : EngineTestBase
{
    /// <summary>
    /// Build assigns p through the lambda, so p is set once Build has run it. The extra frame runs
    /// before any test schedules work on the probe.
    /// </summary>
    private Probe MakeProbe()
    {
        Probe p = null!;
        world.Build(() => p = new GameObject("probe").AddComponent<Probe>());
        driver.Frame(Dt);
        return p;
    }

    /// <summary>
    /// In the last row 1.2 s go by at time scale 0, so no scaled time passes and the call stays
    /// pending. IsInvoking must be the opposite of having been called.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.9f, false)]
    [InlineData(1f, 1.1f, true)]
    [InlineData(0f, 1.2f, false)]
    public void Invoke_counts_scaled_time(float timeScale, float seconds, bool expectCalled)
    {
        Probe p = MakeProbe();
        world.time.timeScale = timeScale;
        p.Invoke("Ping", 1f);
        RunSeconds(seconds);
        Assert.Equal(expectCalled ? 1 : 0, p.pings);
        Assert.Equal(!expectCalled, p.IsInvoking("Ping"));
    }

    [Fact]
    public void Invoke_at_zero_waits_for_the_next_frame()
    {
        Probe p = MakeProbe();
        p.Invoke("Ping", 0f);
        Assert.Equal(0, p.pings);
        driver.Frame(Dt);
        Assert.Equal(1, p.pings);
    }

    [Fact]
    public void InvokeRepeating_repeats_until_cancelled_and_survives_disabling()
    {
        Probe p = MakeProbe();
        p.InvokeRepeating("Ping", 1f, 0.5f);
        p.enabled = false;
        // The calls come at 1 + n * 0.5 s. Stopping at 2.01 leaves room for rounding at the third
        // call and stays well short of the fourth at 2.5.
        RunSeconds(2.01f);
        Assert.Equal(3, p.pings); // at 1.0, 1.5, 2.0
        p.CancelInvoke("Ping");
        Assert.False(p.IsInvoking());
        RunSeconds(2f);
        Assert.Equal(3, p.pings);
    }

    [Fact]
    public void Scheduled_calls_and_coroutines_die_with_their_owner()
    {
        Probe p = MakeProbe();
        p.Invoke("Ping", 0.5f);
        p.StartCoroutine(p.TickEveryFrame());
        // Already 1 here, since the coroutine runs up to its first yield inside StartCoroutine.
        // The range below allows one more tick in the frame right after Destroy; a coroutine that
        // lived on would tick through the whole second.
        int ticks = p.ticks;
        EngineObject.Destroy(p.gameObject);
        driver.Frame(Dt);
        RunSeconds(1f);
        Assert.Equal(0, p.pings);
        Assert.InRange(p.ticks, ticks, ticks + 1);
    }

    [Fact]
    public void Unknown_operation_name_is_logged_not_thrown()
    {
        Probe p = MakeProbe();
        p.Invoke("NoSuchThing", 0.1f);
        RunSeconds(0.5f);
        Assert.Contains(log.Entries, e => e.Message.Contains("NoSuchThing"));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void WaitForSeconds_stands_still_at_time_scale_zero(float timeScale, bool expectDone)
    {
        Probe p = MakeProbe();
        world.time.timeScale = timeScale;
        p.StartCoroutine(p.After(new WaitForSeconds(1f)));
        RunSeconds(1.1f);
        Assert.Equal(expectDone, p.done);
    }

    [Fact]
    public void WaitForSecondsRealtime_runs_at_time_scale_zero()
    {
        Probe p = MakeProbe();
        world.time.timeScale = 0f;
        p.StartCoroutine(p.After(new WaitForSecondsRealtime(1f)));
        RunSeconds(0.9f);
        Assert.False(p.done);
        // 0.9 + 0.2 = 1.1 s of real time, past the 1 s wait although scaled time has not moved.
        RunSeconds(0.2f);
        Assert.True(p.done);
    }

    [Fact]
    public void Yield_null_waits_one_frame_and_wait_until_checks_each_frame()
    {
        Probe p = MakeProbe();
        p.StartCoroutine(p.TickEveryFrame());
        Assert.Equal(1, p.ticks); // the first part runs at once
        RunFrames(3);
        Assert.Equal(4, p.ticks);

        bool flag = false;
        // The lambda captures the variable itself, so setting flag later is seen at the next
        // check.
        p.StartCoroutine(p.After(new WaitUntil(() => flag)));
        RunFrames(5);
        Assert.False(p.done);
        flag = true;
        driver.Frame(Dt);
        Assert.True(p.done);
    }

    [Fact]
    public void Nested_sequences_and_waiting_on_another_sequence()
    {
        Probe p = MakeProbe();
        Coroutine? inner = p.StartCoroutine(p.After(new WaitForSeconds(0.5f)));
        p.StartCoroutine(p.WaitFor(inner!));
        // The inner wait ends at 0.5 s: at 0.4 the outer sequence must still be waiting, and at
        // 0.6 it must have gone on.
        RunSeconds(0.4f);
        Assert.False(p.followed);
        RunSeconds(0.2f);
        Assert.True(p.followed);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_coroutines_but_disabling_does_not()
    {
        Probe p = MakeProbe();
        p.StartCoroutine(p.TickEveryFrame());
        p.enabled = false;
        RunFrames(3);
        // One tick at the start and one for each of three frames, all while the probe is disabled.
        Assert.Equal(4, p.ticks);
        p.gameObject.SetActive(false);
        RunFrames(3);
        Assert.Equal(4, p.ticks);
    }

    private sealed class Probe : Behaviour
    {
        public int pings;
        public int ticks;
        public bool done;
        public bool followed;

        public IEnumerator TickEveryFrame()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        public IEnumerator After(object wait)
        {
            yield return wait;
            done = true;
        }

        public IEnumerator WaitFor(Coroutine other)
        {
            yield return other;
            followed = true;
        }

        /// <summary>
        /// Private, so the outer class cannot use nameof and passes "Ping" as text. A rename would
        /// still compile, and the calls would then be logged as unknown and never counted.
        /// </summary>
        private void Ping() => pings++;
    }
}
