/*
 * Checks when the engine calls a behaviour's lifecycle methods: waking, starting, fixed steps,
 * updates, disabling and destruction. Most tests make a Recorder that writes its calls to a shared
 * journal, run frames through the driver, and then read the journal or count the calls by name.
 * Journal entries have the form frame:label.method, and the tests split and filter them by that
 * form. Small behaviours at the end destroy a victim, throw, or read a field in Awake.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.Tests.Core;

public class LifecycleTests : EngineTestBase
{
    private readonly List<string> journal = [];

    /// <summary>
    /// Sets the recorder up inside world.Build, which holds Awake back until the delegate has
    /// returned. Without it the recorder would wake inside AddComponent, before it had its journal
    /// and label.
    /// </summary>
    private Recorder Make(string label, bool active = true)
    {
        Recorder r = null!;
        world.Build(() =>
        {
            var go = new GameObject(label);
            go.SetActive(active);
            r = go.AddComponent<Recorder>();
            r.journal = journal;
            r.label = label;
        });
        return r;
    }

    [Fact]
    public void Frame_order_follows_the_lifecycle()
    {
        Make("a");
        // Awake and OnEnable come during the build, still under frame 0. Start waits for the first
        // frame and comes ahead of that frame's fixed step.
        Assert.Equal(["0:a.Awake", "0:a.OnEnable"], journal);

        driver.Frame(0.02f);
        Assert.Equal(["0:a.Awake", "0:a.OnEnable", "1:a.Start", "1:a.FixedUpdate", "1:a.Update", "1:a.LateUpdate"], journal);
    }

    /// <summary>
    /// Each row covers one second of game time, which holds 50 steps of 0.02 s. One step fewer is
    /// accepted, because adding up float frame times can fall just short of the last step.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(1f / 144f, 144, 50)]
    [InlineData(0.01f, 100, 50)]
    public void FixedUpdate_runs_at_50_hz_whatever_the_frame_rate(float dt, int frames, int expected)
    {
        Recorder r = Make("a");
        RunFrames(frames, dt);
        Assert.InRange(r.Count("FixedUpdate"), expected - 1, expected);
        Assert.Equal(frames, r.Count("Update"));
    }

    [Fact]
    public void A_hitch_is_capped_and_time_scale_zero_runs_no_fixed_step()
    {
        Recorder r = Make("a");
        driver.Frame(5f);
        // A frame of 5 s is cut to 0.1 s, which holds five fixed steps of 0.02 s. Uncut, it would
        // hold 250.
        Assert.Equal(0.1f, world.time.deltaTime, 5);
        Assert.Equal(5, r.Count("FixedUpdate"));

        world.time.timeScale = 0f;
        RunFrames(30);
        Assert.Equal(5, r.Count("FixedUpdate"));
        // Update still runs at time scale zero: one call from the long frame and 30 from the
        // frames after it.
        Assert.Equal(31, r.Count("Update"));
        Assert.Equal(0f, world.time.deltaTime);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        Recorder r = Make("a");
        driver.Frame(Dt);
        var killer = new GameObject("k").AddComponent<Killer>();
        // The killer is added outside a build and so wakes at once, but its first Update comes
        // with the next frame, in time for the victim to be set here.
        killer.victim = r.gameObject;
        journal.Clear();

        driver.Frame(Dt); // killer starts and asks for the destruction in its Update
        Assert.Contains($"{world.time.frameCount}:a.LateUpdate", journal);
        // The reference itself is still held. The comparison is the engine's own, which treats a
        // destroyed object as null.
        Assert.True(r.gameObject == null);
        Assert.Equal(["OnDisable", "OnDestroy"], journal.Where(e => e.Contains("On")).Select(e => e.Split('.')[1]));
        Assert.True(killer.sawAliveInUpdate);

        journal.Clear();
        driver.Frame(Dt);
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroy_after_a_delay_counts_game_time()
    {
        Recorder r = Make("a");
        EngineObject.Destroy(r.gameObject, 1f);
        RunSeconds(0.9f);
        Assert.False(r.gameObject == null);
        RunSeconds(0.2f);
        Assert.True(r.gameObject == null);
    }

    [Fact]
    public void Disabled_behaviour_and_inactive_object_are_not_updated()
    {
        Recorder r = Make("a");
        Recorder sleeper = Make("s", active: false);
        r.enabled = false;
        RunFrames(10);
        Assert.Equal(0, r.Count("Update"));
        Assert.Equal(0, r.Count("Start"));
        Assert.DoesNotContain(journal, e => e.Contains(":s."));

        sleeper.gameObject.SetActive(true);
        // Activating the object wakes its behaviour at once, before a frame has run. Start and
        // Update follow in the next frame.
        Assert.Equal(["Awake", "OnEnable"], journal.Where(e => e.Contains(":s.")).Select(e => e.Split('.')[1]));
        r.enabled = true;
        driver.Frame(Dt);
        Assert.Equal(1, r.Count("Start"));
        Assert.Equal(1, r.Count("Update"));
        Assert.Equal(1, sleeper.Count("Update"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them()
    {
        Recorder child = null!;
        GameObject parent = null!;
        world.Build(() =>
        {
            parent = new GameObject("p");
            var c = new GameObject("c", parent.transform);
            child = c.AddComponent<Recorder>();
            child.journal = journal;
            child.label = "c";
        });
        parent.SetActive(false);
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);
        // Only the parent is switched, so the child keeps its own activeSelf but loses
        // activeInHierarchy, and that is enough to disable its behaviours. Coming back enables
        // them a second time without another Awake.
        Assert.Equal(1, child.Count("OnDisable"));
        parent.SetActive(true);
        Assert.Equal(2, child.Count("OnEnable"));
        Assert.Equal(1, child.Count("Awake"));
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_the_others_run_on()
    {
        Make("before");
        var bad = new GameObject("bad").AddComponent<Thrower>();
        Recorder after = Make("after");
        RunFrames(120);

        Assert.Equal(120, after.Count("Update"));
        LogEntry[] errors = [.. log.Entries.Where(e => e.Level == LogLevel.Error)];
        // 120 failures give only two or three error entries: the first names the behaviour, the
        // method and the exception, and the next reports on the failures that followed.
        Assert.InRange(errors.Length, 2, 3);
        Assert.Contains("Thrower on 'bad' threw in Update", errors[0].Message);
        Assert.Contains("boom", errors[0].Message);
        Assert.Contains("failed", errors[1].Message);
        // Throwing does not switch the behaviour off: it is called again in each frame.
        Assert.Equal(120, bad.calls);
    }

    [Fact]
    public void Awake_sees_the_values_a_scene_builder_sets()
    {
        FieldReader reader = null!;
        world.Build(() =>
        {
            reader = new GameObject("x").AddComponent<FieldReader>();
            reader.value = 42;
        });
        Assert.Equal(42, reader.seenInAwake);
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? victim;
        public bool sawAliveInUpdate;

        public override void Update()
        {
            // The isDestroyed check keeps later frames from asking again and overwriting
            // sawAliveInUpdate, which is read right after Destroy to show that the victim still
            // counts as alive during that Update.
            if (victim is not null && !victim.isDestroyed)
            {
                Destroy(victim);
                sawAliveInUpdate = victim != null;
            }
        }
    }

    private sealed class Thrower : Behaviour
    {
        public int calls;

        public override void Update()
        {
            // Counted before the throw, so that failed calls are included.
            calls++;
            throw new InvalidOperationException("boom");
        }
    }

    private sealed class FieldReader : Behaviour
    {
        public int value;
        /// <summary>
        /// Starts at -1 so that an Awake that did not run can be told from one that read the field
        /// while it was still 0.
        /// </summary>
        public int seenInAwake = -1;

        public override void Awake() => seenInAwake = value;
    }
}
