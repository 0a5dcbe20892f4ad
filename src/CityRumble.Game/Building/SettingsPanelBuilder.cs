/*
 * Lays out the controls and display panel on a canvas and hands its live parts to a SettingsPanel
 * component. Build makes the dimmed backdrop and the box, then fills it through Header,
 * BindingRow, SliderRow and ToggleRow, which register their texts in the panel's dictionaries or
 * pass sliders back through a callback. Clicks on the buttons made here go to SettingsPanel.Click
 * with a name that says which one was pressed. The builder keeps no state of its own: Refresh runs
 * once the parts are registered, and then the panel is hidden.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.Menus;
using CityRumble.Game.State;

namespace CityRumble.Game.Building;

/// <summary>
/// The full settings panel, built hidden on a canvas: the bindings in two columns (action, key, pad) on the
/// left, the options on the right, and the reset and back buttons under them.
/// </summary>
public static class SettingsPanelBuilder
{
    /// <summary>
    /// Also the height of each label made by Small; a binding button is 6 units lower, which leaves
    /// a gap between rows.
    /// </summary>
    private const float RowHeight = 36f;
    private const float OptionHeight = 44f;
    private static readonly Color KeyColor = new(0.2f, 0.24f, 0.33f, 1f);
    private static readonly Color PadColor = new(0.55f, 0.78f, 1f);

    public static SettingsPanel Build(Transform canvas, GameObject? returnTo)
    {
        Image dim = UIFactory.Panel("SettingsPanel", canvas, new Color(0f, 0f, 0f, 0.72f));
        SettingsPanel panel = dim.gameObject.AddComponent<SettingsPanel>();
        panel.returnTo = returnTo;
        Image box = MenuBuilder.Box(dim.transform, new Vector2(1250f, 700f), "CONTROLS & DISPLAY");
        Transform t = box.transform;

        IReadOnlyList<ActionDefinition> actions = ActionMap.Definitions;
        // Rounds up, so an odd count puts the extra action in the first column: 15 actions give 8
        // rows, then 7.
        int perColumn = (actions.Count + 1) / 2;
        for (int c = 0; c < 2; c++)
        {
            // Columns start at x = -605 and -200. The second one's pad labels end at -200 + 310 +
            // 90 = 200, just short of the options at 215.
            float left = -605f + (c * 405f);
            Header(t, left, 262f);
            // The second test ends the last column early when the count is odd, before the index
            // runs past the list.
            for (int i = 0; i < perColumn && (c * perColumn) + i < actions.Count; i++)
            {
                BindingRow(panel, t, actions[(c * perColumn) + i], left, 226f - (i * RowHeight));
            }
        }

        // x stays fixed for the options, while y is a cursor that moves down as rows are added.
        float x = 215f;
        float y = 240f;
        SliderRow(panel, t, "LOOK SPEED", "Sensitivity", x, y, Actions.MinSensitivity, Actions.MaxSensitivity, s => panel.sensitivitySlider = s);
        // The assignment inside the argument moves the cursor first and then passes the new value,
        // so this row lands at 240 - 44 = 196 and the last one at -112. Inserting a row the same
        // way shifts those below it, and the pad note too.
        ToggleRow(panel, t, "INVERT Y", "InvertY", x, y -= OptionHeight);
        SliderRow(panel, t, "MUSIC", "Music", x, y -= OptionHeight, 0f, 1f, s => panel.musicSlider = s);
        SliderRow(panel, t, "EFFECTS", "Effects", x, y -= OptionHeight, 0f, 1f, s => panel.effectsSlider = s);
        ToggleRow(panel, t, "FULL SCREEN (F11)", "Fullscreen", x, y -= OptionHeight);
        ToggleRow(panel, t, "FRAME LIMIT", "FrameLimit", x, y -= OptionHeight);
        ToggleRow(panel, t, "QUALITY", "Quality", x, y -= OptionHeight);
        ToggleRow(panel, t, "HUD SCALE", "HudScale", x, y -= OptionHeight);
        ToggleRow(panel, t, "FPS OVERLAY (F3)", "FpsOverlay", x, y -= OptionHeight);
        UIFactory.Label("PadNote", t, new Vector2(0.5f, 0.5f), new Vector2(x + 192f, y - 46f), new Vector2(385f, 40f), "Pad: left stick moves or steers, right stick looks", 15, TextAnchor.MiddleLeft, MenuBuilder.Soft).raycastTarget = false;

        // The prompt and the note below share one position and size, so they cover each other if
        // both are shown. Both start hidden, and the panel holds their objects to switch them.
        Image prompt = UIFactory.Image("PressKeyPrompt", t, new Vector2(0.5f, 0.5f), new Vector2(-200f, -262f), new Vector2(800f, 40f), new Color(0.93f, 0.58f, 0.1f, 0.9f));
        prompt.raycastTarget = false;
        panel.pressKeyText = UIFactory.FillText("PressKeyText", prompt.transform, "Press a key", 22, TextAnchor.MiddleCenter, Color.white);
        panel.pressKeyText.raycastTarget = false;
        panel.pressKeyPrompt = prompt.gameObject;
        prompt.gameObject.SetActive(false);

        Image note = UIFactory.Image("BindNote", t, new Vector2(0.5f, 0.5f), new Vector2(-200f, -262f), new Vector2(800f, 40f), new Color(0.18f, 0.4f, 0.62f, 0.9f));
        note.raycastTarget = false;
        panel.bindNoteText = UIFactory.FillText("BindNoteText", note.transform, "", 20, TextAnchor.MiddleCenter, Color.white);
        panel.bindNoteText.raycastTarget = false;
        panel.bindNote = note.gameObject;
        note.gameObject.SetActive(false);

        Button reset = MenuButton("btnResetBindings", t, new Vector2(-410f, -316f), new Vector2(260f, 50f), "RESET BINDINGS", MenuBuilder.Plain, panel);
        _ = reset;
        MenuButton("btnCloseSettings", t, new Vector2(400f, -316f), new Vector2(240f, 50f), "BACK", MenuBuilder.Action, panel);

        // Must come after the rows, the prompt and the note, because the panel reaches them
        // through the fields and dictionaries filled above.
        panel.Refresh();
        dim.gameObject.SetActive(false);
        return panel;
    }

    private static void Header(Transform t, float left, float y)
    {
        Small(t, "HeaderAction", left, y, 170f, "ACTION", 16, MenuBuilder.Heading);
        Small(t, "HeaderKey", left + 175f, y, 130f, "KEY", 16, MenuBuilder.Heading);
        Small(t, "HeaderPad", left + 310f, y, 90f, "PAD", 16, MenuBuilder.Heading);
    }

    /// <summary>
    /// The prefix plus the action is both the button's object name and the argument Click receives.
    /// The key and pad texts are stored under the action itself, without the prefix.
    /// </summary>
    private static void BindingRow(SettingsPanel panel, Transform t, ActionDefinition d, float left, float y)
    {
        Small(t, "Action_" + d.action, left, y, 170f, d.label.ToUpperInvariant(), 16, Color.white);
        // Images are placed by their centre: 175 is the left edge of the KEY column and 65 is half
        // the button's width of 130.
        Image face = UIFactory.Image(SettingsPanel.BindPrefix + d.action, t, new Vector2(0.5f, 0.5f), new Vector2(left + 175f + 65f, y), new Vector2(130f, RowHeight - 6f), KeyColor);
        Button b = face.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        b.onClick.AddCall(panel, nameof(SettingsPanel.Click), SettingsPanel.BindPrefix + d.action);
        // Starts empty, as the keys are not known here; the pad label is taken straight from the
        // definition.
        Text keys = UIFactory.FillText("Keys", face.transform, "", 16, TextAnchor.MiddleCenter, Color.white);
        keys.raycastTarget = false;
        panel.keyTexts[d.action] = keys;
        panel.padTexts[d.action] = Small(t, "Pad_" + d.action, left + 310f, y, 90f, d.pad.label, 14, PadColor);
    }

    /// <summary>
    /// One name yields the others: "Music" gives btnMusicDown, musicSlider, btnMusicUp and the
    /// value key MusicValue. The slider goes back through keep, because each one belongs in a
    /// different field of the panel.
    /// </summary>
    private static void SliderRow(SettingsPanel panel, Transform t, string label, string name, float x, float y, float min, float max, Action<Slider> keep)
    {
        Small(t, name + "Label", x, y, 150f, label, 17, MenuBuilder.Soft);
        MenuButton("btn" + name + "Down", t, new Vector2(x + 170f, y), new Vector2(34f, 34f), "-", MenuBuilder.Plain, panel, 22);
        Slider s = UIFactory.Slider(name.ToLowerInvariant() + "Slider", t, new Vector2(0.5f, 0.5f), new Vector2(x + 255f, y), new Vector2(120f, 30f), min, max, 1f);
        if (s.fillRect?.GetComponent<Image>() is { } fill)
        {
            fill.color = MenuBuilder.Action;
        }

        keep(s);
        MenuButton("btn" + name + "Up", t, new Vector2(x + 340f, y), new Vector2(34f, 34f), "+", MenuBuilder.Plain, panel, 22);
        panel.valueTexts[name + "Value"] = Small(t, name + "Value", x + 362f, y, 60f, "", 16, Color.white);
    }

    private static void ToggleRow(SettingsPanel panel, Transform t, string label, string name, float x, float y)
    {
        Small(t, name + "Label", x, y, 190f, label, 17, MenuBuilder.Soft);
        // The button has no caption of its own. Its inner text is registered as the row's value,
        // so the current setting is shown on the button that changes it.
        Button b = MenuButton("btn" + name, t, new Vector2(x + 290f, y), new Vector2(190f, 36f), "", KeyColor, panel, 18);
        if (b.transform.Find("Text")?.GetComponent<Text>() is { } text)
        {
            panel.valueTexts[name + "Value"] = text;
        }
    }

    /// <summary>
    /// Wraps MenuBuilder.MenuButton and passes the object name to Click, so renaming a button also
    /// changes what the panel is told.
    /// </summary>
    private static Button MenuButton(string name, Transform t, Vector2 center, Vector2 size, string label, Color color, SettingsPanel panel, int fontSize = 22)
    {
        Button b = MenuBuilder.MenuButton(name, t, new Vector2(0.5f, 0.5f), center, size, label, color, fontSize);
        b.onClick.AddCall(panel, nameof(SettingsPanel.Click), name);
        return b;
    }

    // A label whose left edge is at x.
    private static Text Small(Transform t, string name, float x, float y, float width, string text, int size, Color color)
    {
        // Shifts by half the width because the label is placed by its centre: x = -605 and width
        // 170 give a centre of -520.
        Text label = UIFactory.Label(name, t, new Vector2(0.5f, 0.5f), new Vector2(x + (width / 2f), y), new Vector2(width, RowHeight), text, size, TextAnchor.MiddleLeft, color);
        label.raycastTarget = false;
        return label;
    }
}
