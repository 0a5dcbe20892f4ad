/*
 * Runs parsed scripts against a live world and checks what they do to keys, buttons, preferences
 * and objects, and what a dump reports. A ScriptPlayer is given the actions and told before a
 * frame which time has been reached; it applies what is due. Lines that find no target leave a
 * warning in the log instead of stopping the script. The last test leaves scripts aside and checks
 * how pointer positions become mouse movement.
 */
using System.Text.Json;
using CityRumble.Engine.Automation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Storage;
using CityRumble.Engine.UI;

namespace CityRumble.Engine.Tests.Automation;

public class ScriptRunTests : EngineTestBase
{
    /// <summary>
    /// PlayerPrefs is static, so a store in memory is put in place before each test. That keeps
    /// scripts from writing to disk and tests from seeing the coins of another.
    /// </summary>
    public ScriptRunTests() => PlayerPrefs.Use(PreferenceStore.InMemory());

    [Fact]
    public void A_script_drives_keys_clicks_prefs_moves_and_dumps()
    {
        var hooks = new AutomationHooks();
        // A hook adds a named value to the dump entry of an object, or nothing when it returns
        // null. Here Hero gets "hp", which is looked up in the dump below.
        hooks.objectFields.Add(go => go.name == "Hero" ? ("hp", 75f) : null);
        GameObject hero = new("Hero") { tag = "Player" };
        PressCounter button = new GameObject("btnPause").AddComponent<PressCounter>();
        // The object is active but its component is disabled, so the click on it must find nothing
        // to press.
        new GameObject("Sleeping").AddComponent<PressCounter>().enabled = false;

        string text = """
            {"at":0,"key":"W","down":true}
            {"at":0.5,"click":"btnPause"}
            {"at":0.5,"click":"Sleeping"}
            {"at":0.5,"pref":"coins","int":40}
            {"at":0.5,"move":"Player","pos":[3,0,4]}
            {"at":0.6,"dump":"mid"}
            {"at":1,"key":"W","down":false}
            """;
        Assert.True(AutomationScript.TryParse(text, hooks.CheckField, out List<ScriptAction> actions, out string error), error);
        // With null in place of a target, the dump is read back from the writer's last text.
        using var dumps = new DumpWriter(null, hooks);
        var player = new ScriptPlayer(actions, hooks, dumps);

        bool heldAtHalf = false;
        // The player is given the time at which the coming frame ends, so a line takes effect in
        // the frame that reaches its time.
        driver.RunFrames(
            90,
            Dt,
            beforeEach: _ => player.ApplyDue(world, world.time.unscaledTimeAsDouble + Dt),
            afterEach: f =>
            {
                // Frame 30 lies between the press at 0 and the release at 1. The flag is kept
                // because the key is up again when the run is over.
                if (f == 30)
                {
                    heldAtHalf = world.input.GetKey(KeyCode.W);
                }
            });

        Assert.True(heldAtHalf);
        Assert.False(world.input.GetKey(KeyCode.W));
        // A line is applied once, although its time remains in the past for the rest of the run.
        Assert.Equal(1, button.presses);
        Assert.Equal(40, PlayerPrefs.GetInt("coins"));
        Assert.Equal(new System.Numerics.Vector3(3, 0, 4), hero.transform.position);
        // The failed click is reported, and the lines after it still ran, as the coins and the
        // move show.
        Assert.Contains(log.Entries, e => e.Message.Contains("no active, interactable button named 'Sleeping'"));

        using JsonDocument dump = JsonDocument.Parse(dumps.last!);
        JsonElement d = dump.RootElement;
        Assert.Equal("mid", d.GetProperty("label").GetString());
        Assert.Equal(40, d.GetProperty("prefs").GetProperty("coins").GetInt32());
        // Single also checks that the two plain objects are not listed. The dump is due at 0.6,
        // after the lines at 0.5, so it already holds the new position and the 40 coins.
        JsonElement heroEntry = d.GetProperty("objects").EnumerateArray().Single();
        Assert.Equal("Player", heroEntry.GetProperty("tag").GetString());
        Assert.Equal(75f, heroEntry.GetProperty("hp").GetSingle());
        Assert.Equal([3f, 0f, 4f], heroEntry.GetProperty("position").EnumerateArray().Select(x => x.GetSingle()));
        // The list of the interface follows what can be pressed, so the disabled button is
        // missing.
        Assert.Contains("btnPause", d.GetProperty("ui").EnumerateArray().Select(x => x.GetString()));
        Assert.DoesNotContain("Sleeping", d.GetProperty("ui").EnumerateArray().Select(x => x.GetString()));
        Assert.Contains(d.GetProperty("log").EnumerateArray(), x => x.GetString()!.StartsWith("WARN script click", StringComparison.Ordinal));
    }

    [Fact]
    public void A_move_by_name_picks_that_object_and_turns_it_to_the_yaw()
    {
        // Both objects carry the same tag, so the tag alone could not tell them apart.
        GameObject first = new("Runner") { tag = "Human" };
        GameObject second = new("Fighter") { tag = "Human" };
        string text = """
            {"at":0,"move":"Human","name":"Fighter","pos":[5,0,-2],"yaw":90}
            {"at":0,"move":"Human","name":"Nobody","pos":[1,1,1]}
            """;
        Assert.True(AutomationScript.TryParse(text, new AutomationHooks().CheckField, out List<ScriptAction> actions, out string error), error);
        new ScriptPlayer(actions, new AutomationHooks(), null).ApplyDue(world, 0);

        // Runner must stay at the origin after both lines. The second names an object that does
        // not exist, and falling back to the first with the tag would have moved Runner to (1, 1,
        // 1).
        Assert.Equal(System.Numerics.Vector3.Zero, first.transform.position);
        Assert.Equal(new System.Numerics.Vector3(5, 0, -2), second.transform.position);
        // A yaw of 90 degrees turns the forward direction from (0, 0, 1) to (1, 0, 0). The
        // comparison is to four decimals because the rotation is rounded.
        System.Numerics.Vector3 facing = second.transform.forward;
        Assert.Equal(1f, facing.X, 4);
        Assert.Equal(0f, facing.Z, 4);
        Assert.Contains(log.Entries, e => e.Message.Contains("no active object named 'Nobody' tagged 'Human'"));
    }

    [Theory]
    // canvas orders of the two buttons (the second made later in its canvas), which one the click presses
    [InlineData(0, 0, 1)] // one canvas: the later sibling is drawn over the earlier
    [InlineData(5, 0, 0)] // the first on a higher canvas
    [InlineData(0, 5, 1)]
    public void A_click_on_a_name_two_buttons_share_presses_the_one_drawn_on_top(int firstOrder, int secondOrder, int pressed)
    {
        Canvas low = UIFactory.Canvas("Low", firstOrder);
        // Equal orders mean a single shared canvas, which leaves the order of siblings to decide.
        // Otherwise the second button gets a canvas of its own.
        Canvas high = firstOrder == secondOrder ? low : UIFactory.Canvas("High", secondOrder);
        // Both buttons have the same name, place and size, so nothing but the drawing order
        // separates them.
        Button[] buttons =
        [
            UIFactory.Button("btnShared", low.transform, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100f, 40f), "A"),
            UIFactory.Button("btnShared", high.transform, new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100f, 40f), "B"),
        ];
        int[] presses = new int[2];
        buttons[0].onClick.AddListener(() => presses[0]++);
        buttons[1].onClick.AddListener(() => presses[1]++);
        // One frame is run so that the world has processed the new canvases before the click looks
        // for a button.
        world.Frame(Dt);

        Assert.True(AutomationScript.TryParse("""{"at":0,"click":"btnShared"}""", new AutomationHooks().CheckField, out List<ScriptAction> actions, out string error), error);
        new ScriptPlayer(actions, new AutomationHooks(), null).ApplyDue(world, 0);
        // Comparing both counters shows that the right button was pressed once and the other not
        // at all.
        Assert.Equal(pressed == 0 ? [1, 0] : [0, 1], presses);
    }

    [Fact]
    public void The_first_pointer_position_is_not_a_movement()
    {
        // There is no earlier position to measure from, so the first one must read as 0 and not as
        // a sweep from the corner to (640, 360).
        world.input.SetPointer(new System.Numerics.Vector2(640, 360));
        Assert.Equal(0f, world.input.GetAxis("Mouse X"));
        world.input.SetPointer(new System.Numerics.Vector2(650, 350));
        // Ten pixels make 1 on the axis. The pointer went from 360 up to 350 on a screen whose Y
        // grows downwards, and Mouse Y is positive for up.
        Assert.Equal(1f, world.input.GetAxis("Mouse X"), 4);
        Assert.Equal(1f, world.input.GetAxis("Mouse Y"), 4);
        driver.Frame(Dt);
        // A leap of 640 pixels to the left in one frame must read as no movement, where the scale
        // above would give -64.
        world.input.SetPointer(new System.Numerics.Vector2(10, 700));
        Assert.Equal(0f, world.input.GetAxis("Mouse X"));
    }

    /// <summary>
    /// Being pressable follows the enabled state, which is how the Sleeping object refuses a click.
    /// </summary>
    private sealed class PressCounter : UIBehaviour, IPressable
    {
        public int presses;

        public bool canPress => isActiveAndEnabled;

        public void Press() => presses++;
    }
}
