using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.Player;
using CityRumble.Packages.CharacterControl;

namespace CityRumble.Game.Building;

/// <summary>
/// The touch controls of play: a stick at the bottom left, a look zone over the right half, and the
/// action buttons under the right thumb, each wired to the input bridge.
/// </summary>
public static class OnScreenControls
{
    private static readonly Color Face = new(1f, 1f, 1f, 0.75f);
    private static readonly Color Held = new(1f, 0.8f, 0.3f, 1f);
    private static readonly Color Label = new(1f, 1f, 1f, 0.9f);

    /// <summary>Builds the controls under <paramref name="canvas"/>; the returned root is what touch mode shows.</summary>
    public static GameObject Build(Transform canvas)
    {
        UICanvasControllerInputKelm bridge = new GameObject("UI_Canvas_Controller").AddComponent<UICanvasControllerInputKelm>();
        RectTransform root = UIFactory.Rect("OnScreenControls", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        root.Stretch(0f, 0f, 0f, 0f);
        root.gameObject.AddComponent<TouchController>();
        Transform controls = root.transform;
        // The pad is 360 pixels across at 1920x1080, the buttons and knob up to 195.
        Texture2D disc = Disc(224);
        Texture2D padDisc = Disc(384);

        // The look zone lies under the buttons, so a press on a button never turns the camera.
        Image zone = UIFactory.Image("LookZone", controls, new Vector2(1f, 0f), Vector2.Zero, new Vector2(640f, 720f), Color.clear);
        zone.rectTransform.pivot = new Vector2(1f, 0f);
        OnScreenLookZone look = zone.gameObject.AddComponent<OnScreenLookZone>();
        look.onLook = bridge.VirtualLookInput;

        // A pixel of drag turns the camera as far as a pixel of mouse does.
        look.magnitude = Engine.Input.InputState.PointerSensitivity;

        Image pad = UIFactory.Image("MoveStick", controls, Vector2.Zero, new Vector2(70f, 60f), new Vector2(240f, 240f), Face);
        pad.sprite = padDisc;
        Image knob = UIFactory.Image("Knob", pad.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f), new Color(1f, 1f, 1f, 0.9f));
        knob.sprite = disc;
        knob.raycastTarget = false;
        knob.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        OnScreenStick stick = pad.gameObject.AddComponent<OnScreenStick>();
        // Full speed two thirds of the way to the rim; a resting thumb's wobble moves nothing.
        stick.range = 80f;
        stick.deadZone = 0.15f;
        stick.knob = knob.rectTransform;
        stick.onMove = bridge.VirtualMoveInput;

        Button("Punch", "PUNCH", controls, new Vector2(-200f, 70f), 130f, disc, bridge.VirtualPunchInput);
        Button("Kick", "KICK", controls, new Vector2(-60f, 170f), 110f, disc, bridge.VirtualKickInput);
        Button("Jump", "JUMP", controls, new Vector2(-60f, 40f), 110f, disc, bridge.VirtualJumpInput);
        Button("Sprint", "RUN", controls, new Vector2(-340f, 50f), 100f, disc, bridge.VirtualSprintInput);
        Button("Fire", "FIRE", controls, new Vector2(-200f, 230f), 100f, disc, bridge.VirtualFire1Input);
        // The mode switches sit left of the fire button, clear of the map in the top right corner.
        Button("Shoot", "GUN", controls, new Vector2(-320f, 330f), 84f, disc, bridge.VirtualSwichControlShootInput);
        Button("Fight", "FIST", controls, new Vector2(-420f, 330f), 84f, disc, bridge.VirtualSwichControlFightInput);
        Button("SwitchGun", "NEXT", controls, new Vector2(-320f, 230f), 84f, disc, bridge.VirtualSwitchGunInput);
        return root.gameObject;
    }

    private static void Button(string name, string text, Transform root, Vector2 fromBottomRight, float size, Texture2D disc, Action<bool> report)
    {
        Image face = UIFactory.Image(name, root, new Vector2(1f, 0f), fromBottomRight, new Vector2(size, size), Face);
        face.rectTransform.pivot = new Vector2(1f, 0f);
        face.sprite = disc;
        Text label = UIFactory.FillText("Label", face.transform, text, (int)(size / 4f), TextAnchor.MiddleCenter, Label);
        label.raycastTarget = false;
        OnScreenButton button = face.gameObject.AddComponent<OnScreenButton>();
        button.onState = held =>
        {
            face.color = held ? Held : Face;
            report(held);
        };
    }

    // A soft-edged disc with a brighter rim, tinted by each control's colour. Drawn fine enough that the
    // largest control at 1920x1080 is not magnified, so its edge stays smooth.
    internal static Texture2D Disc(int size)
    {
        float rimWidth = size / 19f;
        var t = new Texture2D(size, size) { name = "ControlDisc", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        float r = (size / 2f) - 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f, size / 2f));
                float inside = Mathf.Clamp01((r - d + 0.75f) / 1.5f);

                // A dark glass face reads on bright pavement and dark night streets alike; the rim blends in.
                float onRim = Mathf.Clamp01(d - (r - rimWidth) + 0.5f);
                var glass = new Color(0.12f, 0.13f, 0.16f, 0.45f);
                var edge = new Color(1f, 1f, 1f, 0.9f);
                Color c = Color.Lerp(glass, edge, onRim);
                t.SetPixel(x, y, new Color(c.r, c.g, c.b, c.a * inside));
            }
        }

        t.Apply();
        return t;
    }
}
