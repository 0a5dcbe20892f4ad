/*
 * Builds a canvas with three columns of widgets, images and effects, touch controls near the
 * bottom corners, and a small stage whose cube is filmed into a render texture. Build makes the
 * texture, the cube's ChangeColor and the UiGalleryStatus first, because the section methods are
 * handed them and connect their widgets to them. Widgets report to the status by method name or
 * through delegates that write its fields. In the other direction, the status is given references
 * to the slider, the two filled images and the readout text.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.UiEffects;
using CityRumble.Packages.CharacterControl;

namespace CityRumble.Game.Scenes;

/// <summary>A test room for the interface: every widget, the on-screen controls and a sampler of the effects.</summary>
public static class UiGallery
{
    public const string SceneName = "UiGallery";

    private static readonly Color PanelColor = new(0.13f, 0.15f, 0.2f, 0.92f);
    private static readonly Color Heading = new(1f, 0.83f, 0.2f);
    private static readonly Color Light = new(0.92f, 0.93f, 0.96f);

    public static void Build(Scene scene)
    {
        _ = scene;
        Camera main = SceneKit.Camera("Main Camera", new Vector3(0, 2, -6), Vector3.Zero);
        main.clearFlags = CameraClearFlags.SolidColor;
        main.backgroundColor = new Color(0.08f, 0.09f, 0.12f);
        SceneKit.Sun();
        // Shared by two users: the preview camera draws into it and the raw image in Graphics
        // shows it. 320 by 200 has the same 1.6 ratio as that image's 208 by 130, so the picture
        // isn't stretched; change both sizes together.
        var preview = new RenderTexture(320, 200) { name = "Gallery preview" };
        // The stage lies 100 units to the side, away from what the main camera looks at. The
        // target is the cube's centre, so moving the cube means changing this point too.
        Camera previewCam = SceneKit.Camera("Preview Camera", new Vector3(102.5f, 2f, -3f), new Vector3(100f, 0.5f, 0f));
        previewCam.targetTexture = preview;
        previewCam.clearFlags = CameraClearFlags.SolidColor;
        previewCam.backgroundColor = new Color(0.35f, 0.55f, 0.8f);
        GameObject cube = SceneKit.Box("Preview Cube", new Vector3(100f, 0.5f, 0f), Vector3.One, new Color(0.95f, 0.45f, 0.2f));
        cube.AddComponent<Spinner>();
        ChangeColor paint = cube.AddComponent<ChangeColor>();

        Canvas canvas = UIFactory.Canvas("Gallery Canvas");
        Transform root = canvas.transform;
        // Must exist before the sections are built, since they register calls on it and store
        // widgets in it.
        UiGalleryStatus status = new GameObject("Gallery Status").AddComponent<UiGalleryStatus>();

        UIFactory.Label("Title", root, new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(900f, 44f), "Interface gallery", 34, TextAnchor.MiddleCenter, Heading)
            .rectTransform.pivot = new Vector2(0.5f, 1f);

        Widgets(root, status);
        Graphics(root, status, preview);
        Effects(root);
        Controls(root, status);
        // The colour repeats the one the cube was made with, so that the sliders open at the
        // cube's real values. If the two differ, the sliders start out showing a colour the cube
        // doesn't have.
        CubeColour(root, paint, new Color(0.95f, 0.45f, 0.2f));

        Image readoutBack = UIFactory.Image("Readout", root, new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(620f, 64f), PanelColor);
        // With the pivot on the bottom edge, the offset of 12 is the gap under the bar, which then
        // reaches from 12 to 76 above the bottom of the canvas.
        readoutBack.rectTransform.pivot = new Vector2(0.5f, 0f);
        readoutBack.raycastTarget = false;
        status.readout = UIFactory.FillText("Readout Text", readoutBack.transform, string.Empty, 17, TextAnchor.MiddleCenter, Light);
    }

    // Three columns share the width, so the layout follows other aspect ratios.
    private static Transform Column(Transform root, string name, int index, string heading)
    {
        Image panel = UIFactory.Image(name, root, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero, PanelColor);
        RectTransform rt = panel.rectTransform;
        // Dividing by 3f matters: in whole numbers index / 3 would be 0 for all three columns.
        // Index 1 spans from one third to two thirds of the root's width.
        rt.anchorMin = new Vector2(index / 3f, 1f);
        rt.anchorMax = new Vector2((index + 1) / 3f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        // The anchors are apart horizontally, so -24 is taken off the third's width, leaving 12
        // free on each side. On a root 1200 wide, column 1 covers 412 to 788. The anchors share
        // one height, so 380 is the plain height. Children are up to 320 wide, so a narrow root
        // lets them stick out.
        rt.sizeDelta = new Vector2(-24f, 380f);
        // Starts 70 below the top; the title ends at 14 + 44 = 58, which leaves a gap of 12.
        rt.anchoredPosition = new Vector2(0f, -70f);
        panel.raycastTarget = false;
        UIFactory.Label(name + " Heading", panel.transform, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(320f, 32f), heading, 22, TextAnchor.MiddleCenter, Heading);
        return panel.transform;
    }

    private static void Widgets(Transform root, UiGalleryStatus status)
    {
        Transform col = Column(root, "Widgets", 0, "Widgets");
        var top = new Vector2(0.5f, 1f);
        // Two buttons 150 wide with offsets 160 apart leave a gap of 10 and fill 310 together, the
        // width of the other widgets in this column.
        Button b = UIFactory.Button("Button", col, top, new Vector2(-80f, -70f), new Vector2(150f, 44f), "Click me");
        // The target method is passed as a name, and nameof makes the compiler catch a rename. The
        // trailing 1 is an argument for this call; the toggle and scrollbar calls are registered
        // without one.
        b.onClick.AddCall(status, nameof(UiGalleryStatus.Clicked), 1);
        Button off = UIFactory.Button("Disabled Button", col, top, new Vector2(80f, -70f), new Vector2(150f, 44f), "Disabled");
        off.interactable = false;

        Toggle tg = UIFactory.Toggle("Toggle", col, top, new Vector2(0f, -128f), new Vector2(310f, 34f), "A toggle, on at start", true, Light);
        tg.onValueChanged.AddCall(status, nameof(UiGalleryStatus.Toggled));

        UIFactory.Label("Slider Label", col, top, new Vector2(0f, -172f), new Vector2(310f, 26f), "Slider 0 to 10, whole numbers", 18, TextAnchor.MiddleLeft, Light);
        Slider s = UIFactory.Slider("Slider", col, top, new Vector2(0f, -200f), new Vector2(310f, 30f), 0f, 10f, 4f);
        s.wholeNumbers = true;
        // No listener is added here: the status holds the slider itself. The start value of 4 is
        // already whole, so it fits wholeNumbers.
        status.slider = s;

        UIFactory.Label("Scrollbar Label", col, top, new Vector2(0f, -240f), new Vector2(310f, 26f), "Scrollbar", 18, TextAnchor.MiddleLeft, Light);
        Scrollbar sb = UIFactory.Scrollbar("Scrollbar", col, top, new Vector2(0f, -270f), new Vector2(310f, 26f));
        sb.onValueChanged.AddCall(status, nameof(UiGalleryStatus.Scrolled));

        UIFactory.InputField("Input Field", col, top, new Vector2(0f, -312f), new Vector2(310f, 44f), "Type your name...");
    }

    private static void Graphics(Transform root, UiGalleryStatus status, RenderTexture preview)
    {
        Transform col = Column(root, "Graphics", 1, "Images");
        var top = new Vector2(0.5f, 1f);

        Image sprite = UIFactory.Image("Sprite", col, top, new Vector2(-80f, -70f), new Vector2(150f, 90f), Color.white);
        // The checker is 128 by 64 pixels. Keeping that 2:1 shape inside the 150 by 90 box gives a
        // picture 150 by 75.
        sprite.sprite = Checker(8, 4);
        sprite.preserveAspect = true;
        UIFactory.Label("Sprite Label", col, top, new Vector2(-80f, -164f), new Vector2(150f, 22f), "sprite, kept aspect", 16, TextAnchor.MiddleCenter, Light);

        Image radialBack = UIFactory.Image("Radial Back", col, top, new Vector2(80f, -70f), new Vector2(90f, 90f), new Color(0.3f, 0.32f, 0.38f));
        radialBack.raycastTarget = false;
        // Has the same place and size as the grey image made just before it, which shows through
        // wherever the fill is missing. Move or resize the two together.
        Image radial = UIFactory.Image("Radial Fill", col, top, new Vector2(80f, -70f), new Vector2(90f, 90f), new Color(0.3f, 0.85f, 0.45f));
        radial.type = ImageType.Filled;
        radial.fillMethod = FillMethod.Radial360;
        radial.raycastTarget = false;
        status.radial = radial;
        UIFactory.Label("Radial Label", col, top, new Vector2(80f, -164f), new Vector2(150f, 22f), "radial fill", 16, TextAnchor.MiddleCenter, Light);

        Image barBack = UIFactory.Image("Bar Back", col, top, new Vector2(0f, -196f), new Vector2(310f, 18f), new Color(0.3f, 0.32f, 0.38f));
        barBack.raycastTarget = false;
        Image bar = UIFactory.Image("Bar Fill", col, top, new Vector2(0f, -196f), new Vector2(310f, 18f), new Color(0.95f, 0.3f, 0.3f, 0.9f));
        bar.type = ImageType.Filled;
        bar.raycastTarget = false;
        // The status keeps the bar, as it does the radial image, because no fill amount is set in
        // this method.
        status.bar = bar;

        RawImage raw = UIFactory.RawImage("Camera View", col, top, new Vector2(0f, -222f), new Vector2(208f, 130f));
        raw.renderTexture = preview;
        raw.raycastTarget = false;
        UIFactory.Label("Camera Label", col, top, new Vector2(0f, -354f), new Vector2(300f, 22f), "a camera's render texture", 16, TextAnchor.MiddleCenter, Light);
    }

    private static void Effects(Transform root)
    {
        Transform col = Column(root, "Effects", 2, "Effects");
        var top = new Vector2(0.5f, 1f);

        Text fade = UIFactory.Label("Fading Text", col, top, new Vector2(0f, -62f), new Vector2(310f, 36f), "This text fades in and out", 22, TextAnchor.MiddleCenter, Light);
        GUIEffects fe = fade.gameObject.AddComponent<GUIEffects>();
        fe.isFade = true;
        fe.fadeLoopType = 2;

        Button slide = UIFactory.Button("Sliding Button", col, top, new Vector2(-80f, -110f), new Vector2(150f, 44f), "Slides in");
        GUIEffects se = slide.gameObject.AddComponent<GUIEffects>();
        se.isMoveFromLeft = true;
        se.positionEaseType = 27;

        Button pop = UIFactory.Button("Pop Button", col, top, new Vector2(80f, -110f), new Vector2(150f, 44f), "Pops up");
        GUIEffects pe = pop.gameObject.AddComponent<GUIEffects>();
        pe.isPopUp = true;
        pe.scaleEaseType = 30;
        pe.scaleEffectSpeed = 1.5f;

        Image spin = UIFactory.Image("Spinning Image", col, top, new Vector2(-80f, -180f), new Vector2(70f, 70f), new Color(0.55f, 0.4f, 0.95f));
        // Turning happens about the pivot, so it moves to the centre to make the image spin on the
        // spot. The offset drops by half the height, from -180 to -215, which puts the top edge at
        // -180.
        spin.rectTransform.Place(top, new Vector2(-80f, -215f), new Vector2(70f, 70f), new Vector2(0.5f, 0.5f));
        GUIEffects re = spin.gameObject.AddComponent<GUIEffects>();
        re.isRotation = true;
        re.axisZ = true;
        re.isContinuosRotation = true;
        re.rotationSpeed = 0.5f;

        // A notch near its top edge shows which way it faces; children turn with their parent.
        Image notch = UIFactory.Image("Notch", spin.transform, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(40f, 10f), Color.white);
        // Centred 12 below the parent's top edge and 10 high, the notch covers 7 to 17 below that
        // edge and so stays inside the square.
        notch.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        notch.raycastTarget = false;

        Image flip = UIFactory.Image("Flipping Image", col, top, new Vector2(80f, -180f), new Vector2(70f, 70f), new Color(0.25f, 0.75f, 0.9f));
        // Centred for the same reason as the spinning image, so that the turn about the Y axis
        // doesn't swing it sideways.
        flip.rectTransform.Place(top, new Vector2(80f, -215f), new Vector2(70f, 70f), new Vector2(0.5f, 0.5f));
        GUIEffects xe = flip.gameObject.AddComponent<GUIEffects>();
        xe.isRotation = true;
        xe.axisY = true;
        xe.rotationLoopType = 1;

        Button dismiss = UIFactory.Button("Dismiss Button", col, top, new Vector2(0f, -300f), new Vector2(300f, 44f), "Dismiss the effects");
        GUIEffects de = dismiss.gameObject.AddComponent<GUIEffects>();
        // The button is made last because the list needs the objects to exist. It names the fading
        // text and the two buttons; the spinning and flipping images aren't in it.
        de.dismissOnClick.AddRange([fade.gameObject, slide.gameObject, pop.gameObject]);
        GUIMainCamera handlers = dismiss.gameObject.AddComponent<GUIMainCamera>();
        // The click goes to a GUIMainCamera added to this same button, which serves as the call's
        // target.
        dismiss.onClick.AddCall(handlers, nameof(GUIMainCamera.ButtonDismissExample));
    }

    // Three channel sliders colour the cube seen in the render texture.
    private static void CubeColour(Transform root, ChangeColor paint, Color start)
    {
        var bottom = new Vector2(0.5f, 0f);
        UIFactory.Label("Colour Label", root, bottom, new Vector2(-60f, 240f), new Vector2(300f, 24f), "the cube's colour", 18, TextAnchor.MiddleCenter, Light);
        (string name, float value, string method)[] channels =
        [
            ("Red", start.r, nameof(ChangeColor.SetRed)),
            ("Green", start.g, nameof(ChangeColor.SetGreen)),
            ("Blue", start.b, nameof(ChangeColor.SetBlue)),
        ];
        for (int i = 0; i < channels.Length; i++)
        {
            (string name, float value, string method) = channels[i];
            // Rows go down by 34 from 206, giving 206, 172 and 138 for red, green and blue. Labels
            // are 24 high, so 10 stays free between them.
            float y = 206f - (i * 34f);
            UIFactory.Label(name + " Label", root, bottom, new Vector2(-190f, y), new Vector2(70f, 24f), name, 17, TextAnchor.MiddleRight, Light);
            Slider channel = UIFactory.Slider(name + " Slider", root, bottom, new Vector2(-30f, y), new Vector2(220f, 22f), 0f, 1f, value);
            // Added after the slider has received its start value, so the listener is there for
            // later changes. The method name comes from the table above, which pairs each channel
            // with its setter.
            channel.onValueChanged.AddCall(paint, method);
        }
    }

    private static void Controls(Transform root, UiGalleryStatus status)
    {
        Image stickBase = UIFactory.Image("Move Stick", root, Vector2.Zero, new Vector2(150f, 150f), new Vector2(180f, 180f), new Color(1f, 1f, 1f, 0.18f));
        // The pivot is the centre, so the base lies 150 from the left and bottom edges and covers
        // 60 to 240 both ways. The label below it, centred at 30, ends at 42 and stays clear.
        stickBase.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        Image knob = UIFactory.Image("Knob", stickBase.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70f, 70f), new Color(1f, 1f, 1f, 0.6f));
        // A press on the knob has to reach the base underneath, which carries the OnScreenStick.
        knob.raycastTarget = false;
        OnScreenStick stick = stickBase.gameObject.AddComponent<OnScreenStick>();
        stick.knob = knob.rectTransform;
        stick.range = 60f;
        // The lambda captures the status and overwrites its move value with each report; the look
        // zone and the buttons pass on their input in the same way.
        stick.onMove = v => status.move = v;
        UIFactory.Label("Stick Label", root, Vector2.Zero, new Vector2(150f, 30f), new Vector2(180f, 24f), "move stick", 16, TextAnchor.MiddleCenter, Light)
            .rectTransform.pivot = new Vector2(0.5f, 0.5f);

        Image zone = UIFactory.Image("Look Zone", root, new Vector2(1f, 0f), new Vector2(-170f, 96f), new Vector2(300f, 170f), new Color(1f, 1f, 1f, 0.08f));
        // Pivot and anchor are both the bottom right corner, so the zone ends 170 from the right
        // edge. The buttons, centred at 80 and 90 wide, reach no further than 125 from it, which
        // leaves 45 between them and the zone.
        zone.rectTransform.pivot = new Vector2(1f, 0f);
        OnScreenLookZone look = zone.gameObject.AddComponent<OnScreenLookZone>();
        look.onLook = v => status.look = v;
        UIFactory.FillText("Look Label", zone.transform, "look zone: drag here", 16, TextAnchor.LowerCenter, Light);

        status.jump = false;
        // Centres 100 apart and a height of 90 leave 10 between the two buttons.
        ControlButton(root, "Jump Button", new Vector2(-80f, 200f), "Jump", v => status.jump = v);
        ControlButton(root, "Sprint Button", new Vector2(-80f, 100f), "Sprint", v => status.sprint = v);
    }

    private static void ControlButton(Transform root, string name, Vector2 position, string label, Action<bool> report)
    {
        Image img = UIFactory.Image(name, root, new Vector2(1f, 0f), position, new Vector2(90f, 90f), new Color(1f, 1f, 1f, 0.22f));
        img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        OnScreenButton b = img.gameObject.AddComponent<OnScreenButton>();
        // The caller's delegate decides which status field changes, so one method can make both
        // buttons. This is an assignment, so the button has a single receiver.
        b.onState = report;
        UIFactory.FillText("Text", img.transform, label, 18, TextAnchor.MiddleCenter, Color.white);
    }

    private static Texture2D Checker(int columns, int rows)
    {
        const int cell = 16;
        // Size follows from the cell count: 8 by 4 cells of 16 pixels give 128 by 64. Point
        // filtering keeps the edges between cells sharp when the picture is scaled.
        var tex = new Texture2D(columns * cell, rows * cell) { name = "Gallery checker", filterMode = FilterMode.Point };
        for (int y = 0; y < tex.height; y++)
        {
            for (int x = 0; x < tex.width; x++)
            {
                // Whole-number division turns a pixel into its cell, and an even sum of column and
                // row means dark. Pixel (20, 5) is in cell (1, 0), sum 1, so light; pixel (20, 20)
                // is in cell (1, 1), sum 2, so dark.
                bool dark = ((x / cell) + (y / cell)) % 2 == 0;
                tex.SetPixel(x, y, dark ? new Color(0.95f, 0.6f, 0.15f) : new Color(0.98f, 0.95f, 0.85f));
            }
        }

        // Called once, after the loops have set the whole picture, and before the texture is
        // handed out; pixels changed later need another Apply.
        tex.Apply();
        return tex;
    }
}
