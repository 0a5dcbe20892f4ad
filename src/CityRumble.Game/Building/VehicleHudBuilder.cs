/*
 * Builds the driving part of the display and passes each piece to the object that will run it: the
 * gauges to GameUI, the get-in button to ControlManager. The touch driving panel is made only for
 * touch play; its buttons write to ControlManager, while the panel itself is kept in GameUI. Each
 * of the three pieces is left inactive, so it stays unseen until other code activates it through
 * the stored reference. Nothing here updates the needle, the texts or the bar; they are given
 * starting values only.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.Hud;
using CityRumble.Packages.CharacterControl;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Building;

/// <summary>
/// The display's vehicle side: the gauges at the bottom in the middle (tachometer, speed, gear, shift bar),
/// the get-in button shown at a door handle, and the touch driving panel (steering, pedals, get out).
/// </summary>
public static class VehicleHudBuilder
{
    /// <summary>
    /// The dial, needle, shift bar and most offsets scale from this, but the font sizes and the
    /// gear box do not, so a large change needs those looked at too. At 230 the whole panel is 380
    /// wide and 270 high.
    /// </summary>
    public const float DialSize = 230f;

    private static readonly Color Face = new(1f, 1f, 1f, 0.75f);
    private static readonly Color HeldFace = new(1f, 0.8f, 0.3f, 1f);

    public static void Build(Transform canvas, GameUI ui, ControlManager control, bool touch)
    {
        // Hung under the main panel when there is one, so the gauges disappear along with it;
        // otherwise they go straight on the canvas.
        Transform main = ui.panels.mainPannel != null ? ui.panels.mainPannel.transform : canvas;
        Gauges(main, ui);
        GetInButton(canvas, control, touch);
        if (touch)
        {
            // Without touch this reference is not set here, so code that reads it has to allow for
            // that.
            ui.panels.vehicleControl = DrivingPanel(canvas, control);
        }
    }

    private static void Gauges(Transform parent, GameUI ui)
    {
        RectTransform panel = UIFactory.Rect("Tachometer", parent, new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(DialSize + 150f, DialSize + 40f), new Vector2(0.5f, 0f));
        Image dial = UIFactory.Image("Dial", panel.transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(DialSize, DialSize), Color.white);
        dial.sprite = GaugeArt.Dial();
        // None of the gauges is meant to be pressed, so their images and texts are kept from
        // catching the pointer over the game.
        dial.raycastTarget = false;

        // The thousands of the scale, just inside the ticks.
        for (int k = 0; k <= 5; k++)
        {
            // Direction turns a reading into a way out from the dial's centre, so the numbers
            // follow the same scale as the art. For k = 3 it is asked for 3000, and the label sits
            // 0.3 × 230 = 69 units out; 5 is drawn in red.
            Vector2 at = GaugeArt.Direction(k * 1000f) * (DialSize * 0.3f);
            Text number = UIFactory.Label("Rpm" + k, dial.transform, new Vector2(0.5f, 0.5f), at, new Vector2(40f, 28f), k.ToString(System.Globalization.CultureInfo.InvariantCulture), 22, TextAnchor.MiddleCenter, k >= 5 ? new Color(1f, 0.35f, 0.3f) : Color.white);
            number.raycastTarget = false;
        }

        UIFactory.Label("RpmUnit", dial.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, DialSize * 0.13f), new Vector2(120f, 20f), "x1000 rpm", 14, TextAnchor.MiddleCenter, new Color(0.75f, 0.78f, 0.85f)).raycastTarget = false;

        Image needle = UIFactory.Image("TachometerNeedle", dial.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14f, DialSize * 0.47f), Color.white);
        needle.sprite = GaugeArt.Needle();
        // The needle turns about a point a tenth of the way up from its tail: of its 108.1 units,
        // about 10.8 stick out behind the hub and 97.3 in front.
        needle.rectTransform.pivot = new Vector2(0.5f, 0.1f);
        needle.raycastTarget = false;
        needle.transform.localRotation = QuaternionEx.Euler(0f, 0f, 175f);
        Image cap = UIFactory.Image("NeedleCap", dial.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, 26f), new Color(0.2f, 0.22f, 0.26f, 1f));
        cap.sprite = OnScreenControls.Disc(64);
        cap.raycastTarget = false;

        Text speed = UIFactory.Label("SpeedText", dial.transform, new Vector2(0.5f, 0.5f), new Vector2(DialSize * 0.2f, -DialSize * 0.15f), new Vector2(90f, 44f), "0", 40, TextAnchor.MiddleCenter, Color.white);
        speed.raycastTarget = false;
        UIFactory.Label("SpeedUnit", dial.transform, new Vector2(0.5f, 0.5f), new Vector2(DialSize * 0.2f, -DialSize * 0.27f), new Vector2(60f, 20f), "km/h", 16, TextAnchor.MiddleCenter, new Color(0.75f, 0.78f, 0.85f)).raycastTarget = false;

        // The gear in a box beside the dial, the shift bar under it.
        Image gearBox = UIFactory.Image("GearBox", panel.transform, new Vector2(1f, 1f), new Vector2(-10f, -DialSize * 0.45f), new Vector2(60f, 64f), HudBuilder.Back);
        gearBox.raycastTarget = false;
        Text gear = UIFactory.FillText("GearText", gearBox.transform, "N", 40, TextAnchor.MiddleCenter, Color.white);
        gear.raycastTarget = false;
        UIFactory.Label("GearLabel", gearBox.transform, new Vector2(0.5f, 0f), new Vector2(0f, -20f), new Vector2(60f, 18f), "GEAR", 13, TextAnchor.MiddleCenter, new Color(0.75f, 0.78f, 0.85f)).raycastTarget = false;

        Image barBack = UIFactory.Image("ShiftBarBack", panel.transform, new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(DialSize * 0.8f, 12f), HudBuilder.Back);
        barBack.raycastTarget = false;
        // Inset by 2 on each side of its backing: 230 × 0.8 = 184 wide less 4 gives 180, and 8 of
        // the 12 in height.
        Image bar = UIFactory.Image("ShiftBar", barBack.transform, new Vector2(0f, 0.5f), new Vector2(2f, 0f), new Vector2((DialSize * 0.8f) - 4f, 8f), new Color(0.3f, 0.85f, 1f, 1f));
        // Pivoted on its left edge, so a change of width or scale moves only the right end.
        bar.rectTransform.pivot = new Vector2(0f, 0.5f);
        bar.raycastTarget = false;

        // The references are stored before the panel is hidden, as they are the way for GameUI to
        // reach the parts afterwards.
        ui.panels.tachometer = panel.gameObject;
        ui.vehicleUI.tachometerNeedle = needle;
        ui.vehicleUI.speedText = speed;
        ui.vehicleUI.gearText = gear;
        ui.vehicleUI.barShiftGUI = bar;
        panel.gameObject.SetActive(false);
    }

    // Shown at a door handle; in keyboard play it names the key, in touch play it is the button.
    private static void GetInButton(Transform canvas, ControlManager control, bool touch)
    {
        // Right of the fighter, clear of the mini-map and of the touch buttons under the right thumb.
        Button b = UIFactory.Button("btnGetIn", canvas, new Vector2(0.5f, 0.5f), new Vector2(240f, -60f), new Vector2(180f, 64f), touch ? "GET IN" : "F  GET IN", 26);
        // Relies on the factory giving the button a target graphic; without one this line throws,
        // whereas a missing "Text" child below merely leaves the label's colour as it was.
        b.targetGraphic!.color = new Color(0.92f, 0.62f, 0.12f, 1f);
        if (b.transform.Find("Text")?.GetComponent<Text>() is { } label)
        {
            label.color = Color.white;
        }

        // Wired in both modes, so a click on the button calls GetIn in keyboard play as well.
        b.onClick.AddCall(control, nameof(ControlManager.GetIn));
        control.getInButton = b.gameObject;
        b.gameObject.SetActive(false);
    }

    /// <summary>
    /// Returns the root, so that the whole set of driving buttons can be shown or hidden with one
    /// call.
    /// </summary>
    private static GameObject DrivingPanel(Transform canvas, ControlManager control)
    {
        RectTransform root = UIFactory.Rect("VehicleControls", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // Zero margins make the root fill the canvas, which puts the corner anchors of the buttons
        // below at the canvas's own corners.
        root.Stretch(0f, 0f, 0f, 0f);
        Transform t = root.transform;
        Texture2D disc = OnScreenControls.Disc(224);
        // The steering buttons are measured from the lower left corner: this one covers 60 to 190
        // across and the next starts at 220, a gap of 30 between them.
        Held("btnSteerLeft", "<", t, new Vector2(0f, 0f), new Vector2(60f, 60f), 130f, disc, on => control.steerLeft = on);
        Held("btnSteerRight", ">", t, new Vector2(0f, 0f), new Vector2(220f, 60f), 130f, disc, on => control.steerRight = on);
        // Measured leftwards from the right edge, the throttle covers 60 to 200 and the brake
        // starts at 230, again 30 apart.
        Held("btnThrottle", "GAS", t, new Vector2(1f, 0f), new Vector2(-60f, 60f), 140f, disc, on => control.throttle = on);
        Held("btnBrake", "BRAKE", t, new Vector2(1f, 0f), new Vector2(-230f, 50f), 120f, disc, on => control.brake = on);
        Button getOut = UIFactory.Button("btnGetOut", t, new Vector2(1f, 0f), new Vector2(-60f, 240f), new Vector2(150f, 56f), "GET OUT", 22);
        // With the pivot in the lower right corner the button's bottom is at 240, which is 40
        // above the throttle's top at 60 + 140 = 200.
        getOut.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 0f);
        getOut.onClick.AddCall(control, nameof(ControlManager.GetOut));
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>
    /// Makes a button that reports its state, not a click: the callback gets true on press and
    /// false on release, so a ControlManager flag can follow the finger. The anchor doubles as the
    /// pivot, so positions are gaps from the corner. The label's size is a quarter of the button's,
    /// cut to a whole number: 130 gives 32.
    /// </summary>
    private static void Held(string name, string text, Transform root, Vector2 anchor, Vector2 position, float size, Texture2D disc, Action<bool> report)
    {
        Image face = UIFactory.Image(name, root, anchor, position, new Vector2(size, size), Face);
        face.rectTransform.pivot = anchor;
        face.sprite = disc;
        Text label = UIFactory.FillText("Label", face.transform, text, (int)(size / 4f), TextAnchor.MiddleCenter, new Color(1f, 1f, 1f, 0.9f));
        // The label fills the face, so it must let presses through to the OnScreenButton
        // underneath.
        label.raycastTarget = false;
        OnScreenButton button = face.gameObject.AddComponent<OnScreenButton>();
        button.onState = down =>
        {
            face.color = down ? HeldFace : Face;
            report(down);
        };
    }
}
