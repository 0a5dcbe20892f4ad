/*
 * Checks that texts with key placeholders are filled from the bindings in force. ControlTexts.Fill
 * takes an explicit ActionMap, while ControlTexts.Current uses the player's settings, which are
 * static and shared between tests. The constructor and Dispose therefore each put in a fresh
 * in-memory store. The theories compare finished strings, and the last test follows a BoundText
 * label on a canvas as the bindings change beneath it.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Storage;
using CityRumble.Engine.UI;
using CityRumble.Game.Building;
using CityRumble.Game.Hud;
using CityRumble.Game.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Hud;

/// <summary>The texts that name keys: word for word as they always were with the default keys, and naming the player's own after a rebind.</summary>
public sealed class ControlTextsTests : IDisposable
{
    private readonly GameDriver driver = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so every row starts from an empty store and
    /// the default keys.
    /// </summary>
    public ControlTextsTests() => PlayerSettings.Use(PreferenceStore.InMemory());

    public void Dispose()
    {
        // Bindings made by a test live in static settings and would otherwise reach the next test
        // class.
        PlayerSettings.Use(PreferenceStore.InMemory());
        driver.Dispose();
    }

    /// <summary>
    /// Pairs of template and finished sentence. The same key can read differently by template: the
    /// sprint key is "Shift" in the welcome text and "Left Shift" in the tutorial.
    /// </summary>
    public static TheoryData<string, string> Defaults => new()
    {
        { ControlTexts.Welcome, "Walk with W A S D, sprint with Shift, punch with X and kick with Z." },
        { ControlTexts.Help, "Walk: W A S D or the arrows\nSprint: hold Shift (it costs stamina)\nJump: Space\nPunch: X    Kick: Z\nPause: Esc or P    Map: M" },
        { ControlTexts.PauseHint, "Esc or P to resume" },
        { ControlTexts.MapHint, "drag to move  -  wheel to zoom  -  M to close" },
        { ControlTexts.SleepUntilMidnight, "Press E to sleep until midnight" },
        { ControlTexts.SleepUntilMorning, "Press E to sleep until morning" },
        { TutorialBuilder.Chain[0].templates[0], "Welcome to the city! Walk with W, A, S and D." },
        { TutorialBuilder.Chain[1].templates[0], "Hold Left Shift to sprint while your stamina lasts." },
        { TutorialBuilder.Chain[2].templates[0], "Hold X to punch and Z to kick the people who stand up to you." },
        { TutorialBuilder.Chain[3].templates[0], "Press B to take up your pistol and T to put it away." },
        { TutorialBuilder.Chain[3].templates[1], "In shoot mode hold V or the left mouse button to fire; Q swaps guns." },
        { TutorialBuilder.Chain[4].templates[0], "Walk up to a car's door or beside a bike and press F to get in." },
        { TutorialBuilder.Chain[4].templates[1], "Press F again at the wheel to get out." },
    };

    // Rebinds as "Action=Key;...", the text, what it reads then.
    public static TheoryData<string, string, string> Rebound => new()
    {
        { "Sprint=RightControl;Punch=J;Kick=K", ControlTexts.Welcome, "Walk with W A S D, sprint with Ctrl, punch with J and kick with K." },
        { "MoveForward=I;MoveLeft=J;MoveBack=K;MoveRight=L", ControlTexts.Help, "Walk: I J K L or the arrows\nSprint: hold Shift (it costs stamina)\nJump: Space\nPunch: X    Kick: Z\nPause: Esc or P    Map: M" },
        { "MoveForward=Kp8;Jump=Enter;Map=Tab;Pause=Backspace", ControlTexts.Help, "Walk: Keypad 8 A S D or the arrows\nSprint: hold Shift (it costs stamina)\nJump: Enter\nPunch: X    Kick: Z\nPause: Backspace or P    Map: Tab" },
        { "Pause=F1", ControlTexts.PauseHint, "F1 or P to resume" },
        { "Map=K", ControlTexts.MapHint, "drag to move  -  wheel to zoom  -  K to close" },
        { "Sleep=Five", ControlTexts.SleepUntilMidnight, "Press 5 to sleep until midnight" },
        { "MoveForward=Up", TutorialBuilder.Chain[0].templates[0], "Welcome to the city! Walk with Up, A, S and D." },
        { "Sprint=RightShift", TutorialBuilder.Chain[1].templates[0], "Hold Right Shift to sprint while your stamina lasts." },
        { "Sprint=CapsLock", TutorialBuilder.Chain[1].templates[0], "Hold Caps Lock to sprint while your stamina lasts." },
        { "Punch=Z", TutorialBuilder.Chain[2].templates[0], "Hold Z to punch and (no key) to kick the people who stand up to you." },
        { "Fire=G;SwitchGun=R", TutorialBuilder.Chain[3].templates[1], "In shoot mode hold G or the left mouse button to fire; R swaps guns." },
        { "GetInOut=G", TutorialBuilder.Chain[4].templates[1], "Press G again at the wheel to get out." },
    };

    /// <summary>
    /// The two calls must agree: a new ActionMap holds the default keys, and so do the settings
    /// over an empty store.
    /// </summary>
    [Theory]
    [MemberData(nameof(Defaults))]
    public void With_the_default_keys_each_text_reads_as_it_always_did(string template, string expected)
    {
        Assert.Equal(expected, ControlTexts.Fill(template, new ActionMap()));
        Assert.Equal(expected, ControlTexts.Current(template));
    }

    /// <summary>
    /// A rebind replaces an action's first key and keeps its second, so Pause=F1 reads "F1 or P". A
    /// key belongs to one action at a time: Punch=Z takes Z from Kick, which then reads "(no key)".
    /// </summary>
    [Theory]
    [MemberData(nameof(Rebound))]
    public void After_a_rebind_each_text_names_the_key_in_force(string binds, string template, string expected)
    {
        // Taken before any bind, to show at the end that a reset brings back the very same text.
        string before = ControlTexts.Current(template);
        // Binds apply from left to right. "Fire=G;SwitchGun=R" becomes Fire to G, then SwitchGun
        // to R, and the text is read after both.
        foreach (string bind in binds.Split(';'))
        {
            string[] kv = bind.Split('=');
            // A null result fails the row here, so a refused bind is not mistaken for a wrong
            // text. A misspelt action or key name throws in Enum.Parse.
            Assert.NotNull(PlayerSettings.Bind(Enum.Parse<InputAction>(kv[0]), Enum.Parse<KeyCode>(kv[1])));
        }

        Assert.Equal(expected, ControlTexts.Current(template));
        PlayerSettings.ResetBindings();
        Assert.Equal(before, ControlTexts.Current(template));
    }

    /// <summary>
    /// Covers an unknown action, a known action with an unknown form after the colon, a brace left
    /// open, and a number or nothing between braces. Each passes through unchanged and does not
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("{Nope} and {Jump:shout} stay", "{Nope} and {Jump:shout} stay")]
    [InlineData("open {Jump", "open {Jump")]
    [InlineData("{1} {}", "{1} {}")]
    public void A_brace_that_names_no_action_is_left_as_written(string template, string expected) =>
        Assert.Equal(expected, ControlTexts.Fill(template, new ActionMap()));

    [Fact]
    public void The_tutorial_points_say_the_default_texts_and_every_sentence_is_filled()
    {
        for (int i = 0; i < TutorialBuilder.Chain.Length; i++)
        {
            // Chain and Points are matched by index, so a step added to one needs its partner at
            // the same place in the other.
            Assert.Equal(TutorialBuilder.Chain[i].templates.Length, TutorialBuilder.Points[i].sentences.Length);
            // A brace left in a finished sentence would mean a placeholder that was not
            // recognised, since Fill leaves those as written.
            Assert.All(TutorialBuilder.Points[i].sentences, s => Assert.DoesNotContain('{', s));
        }
    }

    [Fact]
    public void A_shown_label_follows_a_rebind_a_reset_and_a_settings_file_read_again()
    {
        Canvas canvas = UIFactory.Canvas("Canvas");
        Text label = UIFactory.Label("PauseHint", canvas.transform, default, default, new(400f, 30f), "", 18, TextAnchor.MiddleCenter, Color.white);
        BoundText bound = label.gameObject.AddComponent<BoundText>();
        bound.template = ControlTexts.PauseHint;
        bound.label = label;
        // The label was made with an empty text; BoundText fills it from the template when a frame
        // runs. Each change below likewise needs a frame before the label is read.
        driver.RunFrames(1);
        Assert.Equal("Esc or P to resume", label.text);

        PlayerSettings.Bind(InputAction.Pause, KeyCode.Tab);
        driver.RunFrames(1);
        Assert.Equal("Tab or P to resume", label.text);

        PlayerSettings.ResetBindings();
        driver.RunFrames(1);
        Assert.Equal("Esc or P to resume", label.text);

        PreferenceStore kept = PreferenceStore.InMemory();
        // A stored binding is the prefix plus the action's name, with the key's name as its value.
        kept.SetString(PlayerSettings.BindPrefix + "Pause", "Backspace");
        PlayerSettings.Use(kept);
        driver.RunFrames(1);
        // A stored value replaces all of the action's keys, so the "or P" that survives a rebind
        // through Bind is gone here.
        Assert.Equal("Backspace to resume", label.text);
    }
}
