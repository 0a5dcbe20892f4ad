/*
 * Edits the player's settings and rebinds keys and pad inputs. The panel is in one of two states:
 * normally Update copies moved sliders into the settings and redraws the values, and while an
 * action awaits its input, Update only looks for the answer. A click on a bind row starts the
 * wait; a successful bind, Escape, closing or disabling the panel ends it. Keyboard and pad
 * navigation of the menu is off during the wait and must come back on every way out. Static fields
 * tell other code whether a panel is up in the current world, or was closed in this frame.
 */
using System.Globalization;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Timing;
using CityRumble.Engine.UI;
using CityRumble.Game.State;

namespace CityRumble.Game.Menus;

/// <summary>
/// The full settings, over the menu or the pause panel: the key and the pad input of every action (click one,
/// then press the new key or pad button, or push a trigger or stick; Escape cancels), the look speed and invert, the music and effects volumes, the display. Every
/// button passes its own name to <see cref="Click"/>.
/// </summary>
public class SettingsPanel : Behaviour
{
    /// <summary>
    /// A bind button's name is this prefix followed by the name of the InputAction value, which
    /// Click parses back.
    /// </summary>
    public const string BindPrefix = "Bind_";
    public const float SensitivityStep = 0.1f;
    public const float VolumeStep = 0.1f;

    /// <summary>
    /// The enum values are listed once, because a wait goes through them every frame. Null is left
    /// out as it stands for no key.
    /// </summary>
    private static readonly KeyCode[] AllKeys = [.. Enum.GetValues<KeyCode>().Where(k => k != KeyCode.Null)];
    private static readonly GamepadButton[] AllPadButtons = Enum.GetValues<GamepadButton>();
    private static readonly GamepadAxis[] AllPadAxes = Enum.GetValues<GamepadAxis>();
    /// <summary>
    /// Static, so it outlives a scene. The world stored beside it keeps a panel left open in an
    /// earlier world from counting as open in the current one.
    /// </summary>
    private static SettingsPanel? open;
    /// <summary>
    /// Frame and world of the last close, compared together; -1 means that nothing has closed yet.
    /// </summary>
    private static int closedFrame = -1;
    private static World? closedIn;
    private static World? openIn;

    /// <summary>
    /// The label of each action's row, filled from outside; an action without an entry is simply
    /// not shown.
    /// </summary>
    public readonly Dictionary<InputAction, Text> keyTexts = [];
    public readonly Dictionary<InputAction, Text> padTexts = [];
    /// <summary>
    /// Labels by the names Refresh uses, such as "MusicValue".
    /// </summary>
    public readonly Dictionary<string, Text> valueTexts = new(StringComparer.Ordinal);
    public Slider? sensitivitySlider;
    public Slider? musicSlider;
    public Slider? effectsSlider;

    /// <summary>Shown while a key is awaited.</summary>
    public GameObject? pressKeyPrompt;
    public Text? pressKeyText;

    /// <summary>Shown after a bind took a key from another action, or after a reset.</summary>
    public GameObject? bindNote;
    public Text? bindNoteText;

    /// <summary>Shown again when the panel closes (the menu's settings box, or the pause panel).</summary>
    public GameObject? returnTo;

    /// <summary>The action awaiting its new key, if any.</summary>
    public InputAction? waitingFor { get; private set; }

    // The press that started the wait (Enter or the pad's south button on a focused row) is not its answer.
    private int waitFrame = -1;

    /// <summary>True while a settings panel is up (or closed this very frame, so its Escape does not act again under it).</summary>
    public static bool anyOpen => (open is { } p && p.gameObject.activeInHierarchy && ReferenceEquals(openIn, World.Current))
        || (closedFrame == Time.frameCount && ReferenceEquals(closedIn, World.Current));

    /// <summary>The action awaiting a key in the open panel, for the dump.</summary>
    public static string? waiting => open is { waitingFor: { } a } p && p.gameObject.activeInHierarchy ? a.ToString() : null;

    /// <summary>
    /// Clears any wait, prompt and note left from the last time before it draws the values, so the
    /// panel comes up in its normal state.
    /// </summary>
    public void Open()
    {
        returnTo?.SetActive(false);
        gameObject.SetActive(true);
        open = this;
        openIn = World.Current;
        waitingFor = null;
        pressKeyPrompt?.SetActive(false);
        bindNote?.SetActive(false);
        Refresh();
    }

    public void Close()
    {
        // Ended here before the object is switched off, so OnDisable finds no wait left to end.
        if (waitingFor is not null)
        {
            waitingFor = null;
            Navigation(true);
        }

        gameObject.SetActive(false);
        returnTo?.SetActive(true);
        // Only the panel on record clears the record; closing another one leaves it alone.
        if (ReferenceEquals(open, this))
        {
            open = null;
        }

        closedFrame = Time.frameCount;
        closedIn = World.Current;
    }

    public void Click(string name)
    {
        if (name.StartsWith(BindPrefix, StringComparison.Ordinal) && Enum.TryParse(name.AsSpan(BindPrefix.Length), out InputAction action))
        {
            waitingFor = action;
            // Update skips this frame, so the press that clicked the row is not taken as the new
            // key.
            waitFrame = Time.frameCount;
            // Otherwise an arrow key or Enter pressed as the answer would also move the focus or
            // press a button.
            Navigation(false);
            bindNote?.SetActive(false);
            pressKeyPrompt?.SetActive(true);
            if (pressKeyText is not null)
            {
                pressKeyText.text = "Press a key or a pad button for " + ActionMap.Definition(action).label.ToUpperInvariant() + "  (Esc cancels)";
            }

            return;
        }

        switch (name)
        {
            case "btnResetBindings":
                PlayerSettings.ResetBindings();
                Note("Every key and pad button is back to its default");
                break;
            case "btnSensitivityDown": PlayerSettings.SetLookSensitivity(PlayerSettings.lookSensitivity - SensitivityStep); break;
            case "btnSensitivityUp": PlayerSettings.SetLookSensitivity(PlayerSettings.lookSensitivity + SensitivityStep); break;
            case "btnInvertY": PlayerSettings.SetInvertY(!PlayerSettings.invertY); break;
            case "btnMusicDown": PlayerSettings.SetMusicVolume(PlayerSettings.musicVolume - VolumeStep); break;
            case "btnMusicUp": PlayerSettings.SetMusicVolume(PlayerSettings.musicVolume + VolumeStep); break;
            case "btnEffectsDown": PlayerSettings.SetEffectsVolume(PlayerSettings.effectsVolume - VolumeStep); break;
            case "btnEffectsUp": PlayerSettings.SetEffectsVolume(PlayerSettings.effectsVolume + VolumeStep); break;
            case "btnFullscreen": PlayerSettings.SetFullscreen(!PlayerSettings.fullscreen); break;
            case "btnFrameLimit": PlayerSettings.NextFrameLimit(); break;
            // Steps up and wraps round: with three levels, 2 goes to (2 + 1) % 3 = 0.
            case "btnQuality": GameSettings.SetQuality((QualitySettings.GetQualityLevel() + 1) % QualitySettings.names.Length); break;
            case "btnHudScale": PlayerSettings.NextHudScale(); break;
            case "btnFpsOverlay": PlayerSettings.SetFpsOverlay(!PlayerSettings.fpsOverlay); break;
            // Leaves at once, as a closed panel has nothing to redraw.
            case "btnCloseSettings": Close(); return;
        }

        // Also moves the sliders to the new values. Without it, the next Update would see a slider
        // still at its old place, take that for a drag and undo the button's step.
        Refresh();
    }

    public override void Update()
    {
        if (waitingFor is { } action)
        {
            if (Time.frameCount != waitFrame)
            {
                Await(action);
            }

            // Nothing else runs during a wait, so the Escape that cancels it does not close the
            // panel too.
            return;
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Close();
            return;
        }

        // The sliders are read before Refresh sets them from the settings; the other way round, a
        // drag would be lost.
        Follow(sensitivitySlider, PlayerSettings.lookSensitivity, PlayerSettings.SetLookSensitivity);
        Follow(musicSlider, PlayerSettings.musicVolume, PlayerSettings.SetMusicVolume);
        Follow(effectsSlider, PlayerSettings.effectsVolume, PlayerSettings.SetEffectsVolume);
        // Redrawn every frame, so a change made outside this panel shows as well.
        Refresh();
    }

    /// <summary>Puts every key and value on screen as it stands.</summary>
    public void Refresh()
    {
        foreach ((InputAction action, Text text) in keyTexts)
        {
            Set(text, Actions.map.KeyLabel(action));
        }

        foreach ((InputAction action, Text text) in padTexts)
        {
            Set(text, Actions.map.Pad(action).label);
        }

        SetValue("SensitivityValue", PlayerSettings.lookSensitivity.ToString("0.0", CultureInfo.InvariantCulture));
        SetValue("InvertYValue", PlayerSettings.invertY ? "ON" : "OFF");
        SetValue("MusicValue", Percent(PlayerSettings.musicVolume));
        SetValue("EffectsValue", Percent(PlayerSettings.effectsVolume));
        SetValue("FullscreenValue", PlayerSettings.fullscreen ? "ON" : "OFF");
        SetValue("FrameLimitValue", PlayerSettings.FrameLimitLabel(PlayerSettings.frameLimit));
        // Clamped so that a level outside the list of names still picks a valid entry.
        SetValue("QualityValue", QualitySettings.names[Math.Clamp(QualitySettings.GetQualityLevel(), 0, QualitySettings.names.Length - 1)].ToUpperInvariant());
        SetValue("HudScaleValue", ((int)MathF.Round(PlayerSettings.hudScale * 100f)).ToString(CultureInfo.InvariantCulture) + "%");
        SetValue("FpsOverlayValue", PlayerSettings.fpsOverlay ? "ON" : "OFF");
        // Set without notice, so that showing a value does not count as the player changing it.
        sensitivitySlider?.SetValueWithoutNotify(PlayerSettings.lookSensitivity);
        musicSlider?.SetValueWithoutNotify(PlayerSettings.musicVolume);
        effectsSlider?.SetValueWithoutNotify(PlayerSettings.effectsVolume);
    }

    /// <summary>
    /// Covers a panel that is switched off without Close, for example with its parent; navigation
    /// would otherwise stay off for the whole menu.
    /// </summary>
    public override void OnDisable()
    {
        if (waitingFor is not null)
        {
            waitingFor = null;
            Navigation(true);
        }
    }

    // One answer a frame: a key (Escape cancels), else a pad button, else a trigger or stick pushed past the line.
    private void Await(InputAction action)
    {
        // If several keys go down in one frame, the first in the enum's order is the answer.
        foreach (KeyCode key in AllKeys)
        {
            if (!Input.GetKeyDown(key))
            {
                continue;
            }

            if (key == KeyCode.Escape)
            {
                // Escape always cancels here, so it can't be bound from this panel.
                StopWaiting();
            }
            else if (PlayerSettings.Bind(action, key) is { } result)
            {
                StopWaiting();
                if (result.takenFrom is { } other)
                {
                    Note(key + " moved from " + ActionMap.Definition(other).label.ToUpperInvariant() + " to " + ActionMap.Definition(action).label.ToUpperInvariant());
                }

                Refresh();
            }

            // Also reached when Bind gave no result: the wait goes on, but the pad is not read in
            // a frame that had a key press.
            return;
        }

        foreach (GamepadButton button in AllPadButtons)
        {
            if (Input.GetGamepadButtonDown(button))
            {
                BindPad(action, PadBinding.Button(button));
                return;
            }
        }

        InputState input = World.Current.input;
        foreach (GamepadAxis axis in AllPadAxes)
        {
            float now = input.GetGamepadAxis(axis);
            float before = input.GetGamepadAxisBefore(axis);
            foreach (int sign in (ReadOnlySpan<int>)[1, -1])
            {
                bool trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
                if ((trigger && sign < 0) || now * sign < ActionMap.PadPress || before * sign >= ActionMap.PadPress)
                {
                    continue;
                }

                BindPad(action, PadBinding.Axis(axis, sign));
                return;
            }
        }
    }

    private void BindPad(InputAction action, PadBinding pad)
    {
        // No result means that nothing was bound; the prompt stays up and the wait continues.
        if (PlayerSettings.BindPad(action, pad) is not { } result)
        {
            return;
        }

        StopWaiting();
        // Names the action that lost this input, since its row may be out of the player's sight.
        if (result.takenFrom is { } other)
        {
            Note("Pad " + pad.label + " moved from " + ActionMap.Definition(other).label.ToUpperInvariant() + " to " + ActionMap.Definition(action).label.ToUpperInvariant());
        }

        Refresh();
    }

    /// <summary>
    /// The shared end of a wait inside an open panel. The caller redraws the labels if a binding
    /// changed.
    /// </summary>
    private void StopWaiting()
    {
        waitingFor = null;
        Navigation(true);
        pressKeyPrompt?.SetActive(false);
    }

    private static void Navigation(bool on)
    {
        // Without an event system there is no navigation to switch, and the call does nothing.
        if (EventSystem.current is { } events)
        {
            events.sendNavigationEvents = on;
        }
    }

    /// <summary>
    /// The note has no timer: it stays until another bind starts or the panel is opened again.
    /// </summary>
    private void Note(string text)
    {
        bindNote?.SetActive(true);
        if (bindNoteText is not null)
        {
            bindNoteText.text = text;
        }
    }

    /// <summary>
    /// A name without a label is skipped, so a panel may leave out rows.
    /// </summary>
    private void SetValue(string name, string text)
    {
        if (valueTexts.TryGetValue(name, out Text? t))
        {
            Set(t, text);
        }
    }

    private static void Set(Text t, string text)
    {
        // Refresh runs every frame, so a label is written only when its text differs.
        if (t.text != text)
        {
            t.text = text;
        }
    }

    private static void Follow(Slider? slider, float current, Action<float> set)
    {
        // Moves a setting only when the slider is more than half a step away, so a tiny difference
        // between the two is not taken for a drag.
        if (slider is not null && MathF.Abs(slider.value - current) > PlayerSettings.Step / 2f)
        {
            set(slider.value);
        }
    }

    /// <summary>
    /// Rounded, not cut off, so a float just under 0.7 still reads 70%.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
