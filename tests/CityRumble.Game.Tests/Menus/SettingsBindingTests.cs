/*
 * Drives the binding rows of the settings panel with simulated keys, pad buttons and axes, and
 * reads the outcome from the static Actions.map and from the panel's own labels. The constructor
 * gives the settings an empty in-memory store, then builds and opens the panel on a bare canvas,
 * without the rest of the menu. Each case uses Start to make the Jump row wait, checks that
 * nothing is bound yet, lets Answer feed one input and expects a single frame to end the wait.
 * Dispose replaces the store again, so changed bindings do not reach later tests.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Storage;
using CityRumble.Engine.UI;
using CityRumble.Game.Building;
using CityRumble.Game.Menus;
using CityRumble.Game.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Menus;

/// <summary>The settings panel's binding rows: how a wait starts, what answers it (a key, a pad button, a trigger or stick), and what the answer takes from others.</summary>
public sealed class SettingsBindingTests : IDisposable
{
    private readonly GameDriver driver = new();
    private readonly SettingsPanel panel;

    public SettingsBindingTests()
    {
        PlayerSettings.Use(PreferenceStore.InMemory());
        Canvas canvas = UIFactory.Canvas("Canvas");
        panel = SettingsPanelBuilder.Build(canvas.transform, null);
        panel.Open();
        driver.RunFrames(2);
    }

    public void Dispose()
    {
        PlayerSettings.Use(PreferenceStore.InMemory());
        driver.Dispose();
    }

    private InputState input => driver.world.input;

    // start: how the row is pressed; answer: what the player does next; then the pad and key labels of Jump
    // and of the action that lost the input ("" when none did).
    [Theory]
    [InlineData("click", "key:K", "K", "South", "", "")]
    [InlineData("enter", "key:K", "K", "South", "", "")]
    [InlineData("south", "key:K", "K", "South", "", "")]
    [InlineData("click", "pad:North", "Space", "North", "Kick", "-")]
    [InlineData("enter", "pad:South", "Space", "South", "", "")]
    [InlineData("south", "pad:DPadDown", "Space", "DPadDown", "", "")]
    [InlineData("south", "pad:East", "Space", "East", "GetInOut", "-")]
    [InlineData("click", "axis:RightTrigger", "Space", "RightTrigger", "Fire", "-")]
    [InlineData("click", "axis:RightY-", "Space", "RightY-", "", "")]
    [InlineData("click", "pad:RightTrigger", "Space", "RightTrigger", "Fire", "-")]
    [InlineData("enter", "key:Escape", "Space", "South", "", "")]
    public void A_row_waits_for_its_answer_and_the_press_that_opened_it_is_not_the_answer(string start, string answer, string keys, string pad, string loser, string loserPad)
    {
        Start(start);
        // The row waits while both labels still hold their defaults, which shows that the opening
        // Enter or South was not taken as the answer.
        Assert.Equal("Jump", SettingsPanel.waiting);
        Assert.Equal("Space", Actions.map.KeyLabel(InputAction.Jump));
        Assert.Equal("South", Actions.map.Pad(InputAction.Jump).label);

        // For example, pad:North gives Jump North and leaves Kick with a dash, while pad:South is
        // Jump's own input already, so no other action loses anything. Escape ends the wait and
        // changes neither label.
        Answer(answer);
        driver.RunFrames(1);
        Assert.Null(SettingsPanel.waiting);
        Assert.Equal(keys, Actions.map.KeyLabel(InputAction.Jump));
        Assert.Equal(pad, Actions.map.Pad(InputAction.Jump).label);
        // The row's text must follow the map without the panel being opened again.
        Assert.Equal(pad, panel.padTexts[InputAction.Jump].text);
        // Only an input taken from another action raises the note that names the move.
        if (loser.Length > 0)
        {
            InputAction other = Enum.Parse<InputAction>(loser);
            Assert.Equal(loserPad, Actions.map.Pad(other).label);
            Assert.True(panel.bindNote!.activeSelf);
            Assert.StartsWith("Pad " + pad + " moved from ", panel.bindNoteText!.text, StringComparison.Ordinal);
        }

        // The focus works again once the wait is over.
        Assert.True(EventSystem.current!.sendNavigationEvents);
    }

    [Fact]
    public void Reset_puts_every_key_and_pad_input_back()
    {
        // North belongs to Kick by default, so this binding changes two actions, and the reset has
        // to return South to Jump and North to Kick.
        PlayerSettings.BindPad(InputAction.Jump, PadBinding.Button(GamepadButton.North));
        // A key is changed on a different action, so the check on the whole map covers keys as
        // well as pad inputs.
        PlayerSettings.Bind(InputAction.Map, KeyCode.K);
        panel.Click("btnResetBindings");
        Assert.True(Actions.map.allDefault);
        Assert.Equal("South", panel.padTexts[InputAction.Jump].text);
        Assert.Equal("North", panel.padTexts[InputAction.Kick].text);
    }

    private void Start(string how)
    {
        Button row = FindDeep(panel.transform, SettingsPanel.BindPrefix + "Jump")!.GetComponent<Button>()!;
        if (how == "click")
        {
            // A click needs no focus, so this path skips the steps below.
            panel.Click(SettingsPanel.BindPrefix + "Jump");
            driver.RunFrames(1);
            return;
        }

        // The focus is on the row and shown (the first key only shows it); then Enter or the pad's south presses it.
        EventSystem.current!.SetSelectedGameObject(row.gameObject);
        input.gamepadConnected = true;
        input.TapKey(KeyCode.Tab);
        driver.RunFrames(1);
        input.TapKey(KeyCode.Tab);
        driver.RunFrames(1);
        // Tab can carry the focus to another control, so the row is selected again just before the
        // press.
        EventSystem.current!.SetSelectedGameObject(row.gameObject);
        if (how == "enter")
        {
            input.TapKey(KeyCode.Enter);
        }
        else
        {
            // South is also Jump's default pad input, so a wait that took its opening press as the
            // answer would end at once.
            input.TapGamepadButton(GamepadButton.South);
        }

        driver.RunFrames(1);
    }

    private void Answer(string answer)
    {
        // An answer is a kind and a name joined by a colon; a misspelt key or button name makes
        // Enum.Parse throw and fails the case.
        string[] parts = answer.Split(':');
        switch (parts[0])
        {
            case "key":
                input.TapKey(Enum.Parse<KeyCode>(parts[1]));
                break;
            case "pad":
                input.gamepadConnected = true;
                input.TapGamepadButton(Enum.Parse<GamepadButton>(parts[1]));
                break;
            default:
                // The name is read as a pad binding, and the axis it gives is pushed fully to the
                // binding's sign. The axis stays held afterwards, unlike the taps above.
                Assert.True(PadBinding.TryParse(parts[1], out PadBinding pad));
                input.gamepadConnected = true;
                input.SetGamepadAxis(pad.axis!.Value, pad.sign);
                break;
        }
    }

    /// <summary>
    /// Depth-first search that begins with the given transform itself and returns the first match,
    /// or null when the name is nowhere below it.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.gameObject.name == name)
        {
            return t;
        }

        for (int i = 0; i < t.childCount; i++)
        {
            if (FindDeep(t.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
