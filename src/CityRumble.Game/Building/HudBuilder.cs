/*
 * Builds the whole play-screen interface in code and hands back a GameUI with references to its
 * parts. Build creates the GameUI first, because the helpers either store what they make on it or
 * bind button clicks to it. Bars, counts, icon buttons and the mini-map hang from the main panel,
 * while the dialogs, big map and game-over screen hang from the canvas beside it, so they can show
 * while the main panel is hidden. Siblings created later draw over earlier ones, so moving a call
 * changes what covers what. Most buttons report to GameUI.btnClick with their own object name.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.Hud;
using CityRumble.Game.State;

namespace CityRumble.Game.Building;

/// <summary>
/// The heads-up display of play: health, stamina and ammunition at the top left, coins and the buttons at the
/// top right with the mini-map under them; the pause, help, out-of-ammunition, game-over and big-map panels
/// over it all, hidden until their turn.
/// </summary>
public static class HudBuilder
{
    /// <summary>The layer only the map cameras see: the player's icon.</summary>
    public const int MapLayer = 16;

    /// <summary>Height of the map's ground plane: above every roof, so the map cameras look down on the whole city.</summary>
    public const float MapPlaneHeight = 150f;

    /// <summary>The mini-map's half height in map units (negative: turned so the view's heading is up).</summary>
    public const float MiniMapSize = -70f;

    /// <summary>The message the game-over panel types: twenty letters.</summary>
    public const string GameOverMessage = "THE CITY WINS TODAY.";

    internal static readonly Color Back = new(0.05f, 0.06f, 0.08f, 0.62f);
    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.96f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Heading = new(1f, 0.83f, 0.2f);
    private static readonly Color ButtonColor = new(0.16f, 0.19f, 0.26f, 0.92f);
    /// <summary>
    /// Marks the button that should stand out. Callers set it on the finished button, because
    /// DialogButton and IconButton both paint their own background colour while building.
    /// </summary>
    private static readonly Color ActionColor = new(0.92f, 0.62f, 0.12f, 1f);

    /// <summary>
    /// The on-screen controls may be null and are stored as they come. Everything else is made
    /// here, and the panels that wait their turn are returned inactive but already wired.
    /// </summary>
    public static GameUI Build(Transform canvas, GameObject? onScreenControls)
    {
        // The zero size is only a start: the Stretch call that follows makes the rectangle fill
        // the canvas, so children anchored to its corners sit at the screen's corners.
        RectTransform main = UIFactory.Rect("MainPannel", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        main.Stretch(0f, 0f, 0f, 0f);
        Transform t = main.transform;

        DamageEdges(t);
        // A root object of its own, not a child of the canvas, so switching panels on and off
        // never deactivates the component that manages them.
        GameUI ui = new GameObject("GameUI").AddComponent<GameUI>();
        ui.panels.mainPannel = main.gameObject;
        ui.panels.playerControl = onScreenControls;
        ui.healthBar = Bar("Health", t, new Vector2(24f, -22f), new Color(0.86f, 0.16f, 0.14f), "HEALTH");
        ui.healthBar.value = 100f;
        ui.staminaBar = Bar("Stamina", t, new Vector2(24f, -70f), new Color(0.95f, 0.75f, 0.15f), "STAMINA");
        ui.staminaBar.value = 100f;
        // Bar returns the slider, whose parent is the dark box behind it. Storing that box lets
        // the caption, background and gauge be hidden together.
        ui.panels.Staminapannel = ui.staminaBar.transform.parent!.gameObject;
        // The rows at the left start 48 units apart, at -22, -70 and -118. The bars are 38 high,
        // which leaves 10 units between them.
        ui.panels.AmmoText = Count(("Ammo", "AmmoIcon", "AmmoText"), t, new Vector2(0f, 1f), new Vector2(24f, -118f), Pictograms.Bullet(), new Color(0.95f, 0.72f, 0.3f));
        ui.panels.money = Count(("Coins", "CoinIcon", "Money"), t, new Vector2(1f, 1f), new Vector2(-24f, -22f), CoinTexture(), Color.white);

        // The buttons, right to left under the coins; the shop shows only at a gun shop, the radio only in a car.
        float x = -24f;
        // Places a button at the running x and then moves x left by 64: the 56-unit button and a
        // gap of 8. The order of calls is therefore the order on screen: pause at -24, help at
        // -88, map at -152, the radio's slot at -216 and the shop at -280.
        Button Next(string name, Texture2D picture, bool dispatch = true)
        {
            Button b = IconButton(name, t, new Vector2(x, -82f), picture, ui, dispatch: dispatch);
            x -= 64f;
            return b;
        }

        Next("btnPause", Pictograms.Pause());
        Next("btnHelp", Pictograms.Help());
        // Opening the map needs an argument of true rather than the button's name, so the usual
        // btnClick call is left out and ShowBigMap is bound directly. The close button on the map
        // binds the same method with false.
        Next("btnMap", Pictograms.Map(), dispatch: false).onClick.AddCall(ui, nameof(GameUI.ShowBigMap), true);
        // The radio's slot holds two buttons in the same place, so it is built by hand instead of
        // through Next. Only one should be active at a time: the faded one is showing when the
        // slot first appears, since the bright one starts switched off.
        RectTransform music = UIFactory.Rect("MusicPannel", t, new Vector2(1f, 1f), new Vector2(x, -82f), new Vector2(56f, 56f), new Vector2(1f, 1f));
        ui.vehicleUI.musicPannel = music.gameObject;
        ui.vehicleUI.musicOffbtn = IconButton("btnChangeMusicOff", music.transform, Vector2.Zero, Pictograms.Music(), ui, new Color(1f, 1f, 1f, 0.45f)).gameObject;
        ui.vehicleUI.musicOnbtn = IconButton("btnChangeMusic", music.transform, Vector2.Zero, Pictograms.Music(), ui).gameObject;
        ui.vehicleUI.musicOnbtn.SetActive(false);
        music.gameObject.SetActive(false);
        // Next did not place the radio's slot, so x is moved on here; without this the shop button
        // would land on top of it. The slot stays reserved while the radio is hidden, and the shop
        // button does not shift.
        x -= 64f;
        Button shop = Next("btnGunShop", Pictograms.Shop());
        shop.targetGraphic!.color = ActionColor;
        ui.panels.ShopButton = shop.gameObject;
        shop.gameObject.SetActive(false);

        MiniMap(t, ui);

        ui.saveWarning = SaveNotice(t);

        Image tutorial = Dialog("ToturailImg", canvas, new Vector2(560f, 300f), "WELCOME TO THE CITY", ControlTexts.Current(ControlTexts.Welcome));
        // Child 0 of a dialog is its box, as Dialog makes it. The text was already filled in for
        // the current keys; Follow attaches the template so that it can be written again later.
        Follow(tutorial.transform.GetChild(0).Find("Body")?.GetComponent<Text>(), ControlTexts.Welcome);
        DialogButton("btnToturail", tutorial.transform.GetChild(0), new Vector2(0f, 56f), "Let's go", ui);
        ui.toturailImg = tutorial.gameObject;

        BigMap(canvas, ui);
        ui.panels.helpPannel = HelpPanel(canvas, ui);
        ui.panels.GunShopPannel = GunShopPanel(canvas, ui);

        // The number of rounds is joined into the text once, when the panel is built, and this
        // label has no template to refresh it.
        Image ammoOut = Dialog("AmmoOutPannel", canvas, new Vector2(600f, 320f), "OUT OF AMMO", "Watch a short video for " + InAppsData.AmmoForKind6 + " more rounds?");
        DialogButton("btnWatchVideo", ammoOut.transform.GetChild(0), new Vector2(-140f, 56f), "Watch video", ui).targetGraphic!.color = ActionColor;
        DialogButton("btnCancel", ammoOut.transform.GetChild(0), new Vector2(140f, 56f), "No thanks", ui);
        ui.panels.AmmoOutPannel = ammoOut.gameObject;

        // Passing no body leaves the box free for four buttons. They stand 86 units apart, from
        // 348 down to 90, which is the 62-unit button height and a gap of 24.
        Image pause = Dialog("PausePannel", canvas, new Vector2(460f, 506f), "PAUSED", null);
        Transform box = pause.transform.GetChild(0);
        DialogButton("btnResume", box, new Vector2(0f, 348f), "Resume", ui).targetGraphic!.color = ActionColor;
        DialogButton("btnRestart", box, new Vector2(0f, 262f), "Restart", ui);
        DialogButton("btnPauseSettings", box, new Vector2(0f, 176f), "Settings", ui);
        DialogButton("btnMainMenu", box, new Vector2(0f, 90f), "Main menu", ui);
        Text pauseHint = UIFactory.Label("PauseHint", box, new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(420f, 30f), ControlTexts.Current(ControlTexts.PauseHint), 18, TextAnchor.MiddleCenter, new Color(0.75f, 0.78f, 0.85f));
        pauseHint.raycastTarget = false;
        Follow(pauseHint, ControlTexts.PauseHint);
        ui.panels.pausePannel = pause.gameObject;
        // The settings builder is given the pause panel's object, so the pause panel has to be
        // built before this call.
        ui.settingsPanel = SettingsPanelBuilder.Build(canvas, pause.gameObject);
        ui.hudScale = canvas.gameObject.AddComponent<CanvasScale>();
        ui.hudScale.canvas = canvas.GetComponent<Canvas>();

        ui.panels.gameOver = GameOverPanel(canvas);
        return ui;
    }

    /// <summary>
    /// Sets up three linked things: the map plane and the player's icon, which are objects in the
    /// world, and a framed picture on the main panel. The camera draws into a render texture and
    /// the picture shows that same texture.
    /// </summary>
    private static void MiniMap(Transform parent, GameUI ui)
    {
        var plane = new GameObject("MapPlane");
        plane.transform.position = new Vector3(0f, MapPlaneHeight, 0f);
        ui.mapUI.mapPlane = plane;

        GameObject icon = SceneKit.Shape("PlayerMapIcon", PrimitiveType.Quad, Vector3.Zero, new Vector3(GameUI.IconSize, GameUI.IconSize, 1f), Color.white);
        icon.layer = MapLayer;
        icon.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("PlayerMapIcon")
        {
            color = new Color(1f, 0.86f, 0.15f),
            mainTexture = Pictograms.Arrow(),
            transparent = true,
            unlit = true,
        };
        ui.mapUI.playerIcon = icon;

        Image frame = UIFactory.Image("MiniMap", parent, new Vector2(1f, 1f), new Vector2(-24f, -150f), new Vector2(216f, 216f), new Color(0.95f, 0.95f, 0.97f, 0.9f));
        // With the pivot at the top right, the offset is measured from the frame's own corner. Its
        // right edge lines up with the coins and buttons at -24, and its top at -150 leaves 12
        // units under the buttons, which end at -138.
        frame.rectTransform.pivot = new Vector2(1f, 1f);
        frame.raycastTarget = false;
        // Square like the view that shows it, so the map is not stretched. The view is 208 units
        // wide inside a frame of 216, which leaves a border of 4 on each side.
        var texture = new RenderTexture(320, 320) { name = "MiniMap" };
        RawImage view = UIFactory.RawImage("MiniMapView", frame.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(208f, 208f));
        view.renderTexture = texture;
        view.raycastTarget = false;
        ui.panels.miniMap = frame.gameObject;
        // The half height of 70 shows 140 map units from top to bottom. No position is set here,
        // so the camera stays at the origin until something moves it; only BigMap places its own.
        ui.mapUI.miniMapView = MapCamera("MiniMapCamera", texture, MiniMapSize);
    }

    private static void BigMap(Transform canvas, GameUI ui)
    {
        Image panel = UIFactory.Panel("BigMap", canvas, new Color(0.1f, 0.16f, 0.22f, 1f));
        var texture = new RenderTexture(1280, 720) { name = "BigMap" };
        RawImage view = UIFactory.RawImage("BigMapView", panel.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The view fills the panel and, unlike the mini-map's, does not have its raycastTarget
        // turned off, because MoveMap sits on it to take drags. The title bar and its labels do
        // turn it off, so they do not block a drag that starts on them.
        view.rectTransform.Stretch(0f, 0f, 0f, 0f);
        view.renderTexture = texture;
        Engine.Rendering.Camera camera = MapCamera("BigMapCamera", texture, GameUI.MapSizeMax);
        camera.transform.position = new Vector3(0f, MapPlaneHeight + 10f, 0f);
        camera.transform.rotation = QuaternionEx.Euler(90f, 180f, 0f);
        // The camera starts inactive so that the big map is not rendered while it is closed. Its
        // object is stored beside the component so that it can be switched along with the panel.
        camera.gameObject.SetActive(false);
        ui.mapUI.bigMapView = camera;
        ui.mapUI.bigMapViewCamera = camera.gameObject;
        MoveMap drag = view.gameObject.AddComponent<MoveMap>();
        drag.bigMapView = camera;

        Image bar = UIFactory.Image("BigMapTitle", panel.transform, new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(640f, 60f), PanelColor);
        bar.raycastTarget = false;
        UIFactory.Label("Title", bar.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), new Vector2(600f, 36f), "CITY MAP", 30, TextAnchor.MiddleCenter, Heading).raycastTarget = false;
        Text hint = UIFactory.Label("Hint", bar.transform, new Vector2(0.5f, 0f), new Vector2(0f, 13f), new Vector2(600f, 22f), ControlTexts.Current(ControlTexts.MapHint), 16, TextAnchor.MiddleCenter, new Color(0.8f, 0.83f, 0.9f));
        hint.raycastTarget = false;
        Follow(hint, ControlTexts.MapHint);
        Button close = IconButton("btnCloseMap", panel.transform, new Vector2(-24f, -22f), Pictograms.Close(), ui, dispatch: false);
        close.onClick.AddCall(ui, nameof(GameUI.ShowBigMap), false);
        panel.gameObject.SetActive(false);
        ui.panels.bigMap = panel.gameObject;
    }

    /// <summary>
    /// Shared by both maps: an orthographic camera looking straight down and drawing into the given
    /// texture instead of the screen. A negative size is allowed and is what the mini-map passes.
    /// </summary>
    private static Engine.Rendering.Camera MapCamera(string name, RenderTexture texture, float size)
    {
        var go = new GameObject(name);
        go.transform.rotation = QuaternionEx.Euler(90f, 180f, 0f);
        Engine.Rendering.Camera camera = go.AddComponent<Engine.Rendering.Camera>();
        camera.orthographic = true;
        camera.orthographicSize = size;
        camera.nearClipPlane = 1f;
        // The far plane is 210 units away. From the big map's height of 160 it reaches down to
        // -50, so both the map plane at 150 and the ground under the city are within range.
        camera.farClipPlane = MapPlaneHeight + 60f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.16f, 0.36f, 0.52f);
        camera.targetTexture = texture;
        camera.fog = false;
        camera.depth = -10f;
        return camera;
    }

    private static GameObject HelpPanel(Transform canvas, GameUI ui)
    {
        Image help = Dialog("HelpPannel", canvas, new Vector2(640f, 460f), "HOW TO PLAY", ControlTexts.Current(ControlTexts.Help));
        Follow(help.transform.GetChild(0).Find("Body")?.GetComponent<Text>(), ControlTexts.Help);
        help.gameObject.AddComponent<HelpText>();
        DialogButton("btnGotIt", help.transform.GetChild(0), new Vector2(0f, 56f), "Got it", ui).targetGraphic!.color = ActionColor;
        return help.gameObject;
    }

    private static GameObject GunShopPanel(Transform canvas, GameUI ui)
    {
        Image shop = Dialog("GunShopPannel", canvas, new Vector2(600f, 320f), "GUN SHOP", "The counter is closed for now. Come back soon.");
        // Closing the shop is handled by the listener below and not by btnClick, so the button is
        // made directly and only shares its look through Style.
        Button close = UIFactory.Button("btnCloseShop", shop.transform.GetChild(0), new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(240f, 60f), "Close", 26);
        Style(close);
        GameObject panel = shop.gameObject;
        // The main panel is looked up when the button is clicked, not when the shop is built, so
        // it follows whatever GameUI holds at that moment, and a missing panel is skipped.
        close.onClick.AddListener(() =>
        {
            panel.SetActive(false);
            ui.panels.mainPannel?.SetActive(true);
        });
        return panel;
    }

    /// <summary>
    /// Takes no GameUI because it has no buttons. The message label starts with the full text and
    /// is handed to the typing component on the same object.
    /// </summary>
    private static GameObject GameOverPanel(Transform canvas)
    {
        Image panel = UIFactory.Panel("GameOver", canvas, new Color(0.28f, 0.02f, 0.02f, 0.72f));
        UIFactory.Label("Title", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(900f, 110f), "WASTED", 96, TextAnchor.MiddleCenter, new Color(0.95f, 0.2f, 0.16f)).raycastTarget = false;
        Text message = UIFactory.Label("GameOverText", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(900f, 60f), GameOverMessage, 40, TextAnchor.MiddleCenter, Color.white);
        message.raycastTarget = false;
        message.gameObject.AddComponent<GameOvertTextType>().txt = message;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>A full-screen dimmer holding a titled box; the dimmer is the panel, so hiding it hides all.</summary>
    // The label keeps naming the keys in force after a rebind.
    private static void Follow(Text? label, string template)
    {
        // A missing label is passed over quietly: callers find Body by name, and a dialog built
        // without a body has none. The template is kept raw here, while the label already shows
        // its filled-in form.
        if (label is not null)
        {
            BoundText bound = label.gameObject.AddComponent<BoundText>();
            bound.template = template;
            bound.label = label;
        }
    }

    /// <summary>
    /// Returns the dimmer, already inactive. Callers rely on its layout: the box must stay child 0,
    /// and the text must keep the name Body. A null body adds no text label at all.
    /// </summary>
    private static Image Dialog(string name, Transform canvas, Vector2 size, string title, string? body)
    {
        Image dim = UIFactory.Panel(name, canvas, Dim);
        Image box = UIFactory.Image("Box", dim.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, PanelColor);
        // Four units below the top and eight narrower than the box, so a 4-unit edge of the box
        // shows around the strip. A box 560 wide gets a strip of 552.
        Image strip = UIFactory.Image("TitleBar", box.transform, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(size.X - 8f, 64f), new Color(0.13f, 0.16f, 0.22f, 1f));
        strip.rectTransform.pivot = new Vector2(0.5f, 1f);
        strip.raycastTarget = false;
        UIFactory.Label("Title", strip.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X - 40f, 52f), title, 34, TextAnchor.MiddleCenter, Heading).raycastTarget = false;
        if (body is not null)
        {
            // The 190 units taken off the height leave room for the title strip above and the
            // buttons below. A box of 560 by 300 gives the text 500 by 110, so longer text needs a
            // taller box.
            Text text = UIFactory.Label("Body", box.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 8f), new Vector2(size.X - 60f, size.Y - 190f), body, 24, TextAnchor.MiddleCenter, Color.white);
            text.raycastTarget = false;
        }

        dim.gameObject.SetActive(false);
        return dim;
    }

    /// <summary>
    /// The name serves twice, as the object's name and as the argument btnClick receives, so
    /// renaming a button changes what GameUI is told. The position is measured from the middle of
    /// the box's bottom edge.
    /// </summary>
    private static Button DialogButton(string name, Transform box, Vector2 fromBottom, string label, GameUI ui)
    {
        Button b = UIFactory.Button(name, box, new Vector2(0.5f, 0f), fromBottom, new Vector2(240f, 62f), label, 26);
        Style(b);
        b.onClick.AddCall(ui, nameof(GameUI.btnClick), name);
        return b;
    }

    private static void Style(Button b)
    {
        b.targetGraphic!.color = new Color(0.24f, 0.28f, 0.38f, 1f);
        // The panels are built hidden, so the label is found by name rather than among the active children.
        if (b.transform.Find("Text")?.GetComponent<Text>() is { } text)
        {
            text.color = Color.white;
        }
    }

    /// <summary>
    /// The tint colours only the picture, never the button behind it. With dispatch off the button
    /// does nothing when clicked until the caller adds its own call.
    /// </summary>
    private static Button IconButton(string name, Transform parent, Vector2 fromTopRight, Texture2D picture, GameUI ui, Color? tint = null, bool dispatch = true)
    {
        Button b = UIFactory.Button(name, parent, new Vector2(1f, 1f), fromTopRight, new Vector2(56f, 56f), string.Empty);
        b.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 1f);
        b.targetGraphic!.color = ButtonColor;
        // The picture is 44 units in a button of 56, leaving 6 on each side. It ignores the
        // pointer so that clicks reach the button under it.
        Image icon = UIFactory.Image("Icon", b.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f), tint ?? Color.white);
        icon.sprite = picture;
        icon.raycastTarget = false;
        if (dispatch)
        {
            b.onClick.AddCall(ui, nameof(GameUI.btnClick), name);
        }

        return b;
    }

    /// <summary>A count with its picture in a dark box.</summary>
    private static Text Count((string box, string icon, string count) name, Transform parent, Vector2 anchor, Vector2 position, Texture2D picture, Color tint)
    {
        // The anchor is also used as the pivot, so one method serves both corners: a positive x
        // moves in from the left and a negative x moves in from the right. At (1, 1) with -24, the
        // box ends 24 units from the right edge.
        Image box = UIFactory.Image(name.box, parent, anchor, position, new Vector2(190f, 48f), Back);
        box.rectTransform.pivot = anchor;
        box.raycastTarget = false;
        Image icon = UIFactory.Image(name.icon, box.transform, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(34f, 34f), tint);
        icon.rectTransform.pivot = new Vector2(0f, 0.5f);
        icon.sprite = picture;
        icon.raycastTarget = false;
        // The number is right-aligned and grows to the left. Its 130 units and the margin of 12
        // start it at 48, just clear of the picture, which ends at 44.
        Text count = UIFactory.Label(name.count, box.transform, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(130f, 44f), "0", 30, TextAnchor.MiddleRight, Color.white);
        count.rectTransform.pivot = new Vector2(1f, 0.5f);
        count.raycastTarget = false;
        return count;
    }

    // Drawn first, under the bars and buttons.
    private static void DamageEdges(Transform parent)
    {
        Image edge = UIFactory.Panel("DamageEdge", parent, Color.clear);
        edge.sprite = DamageEdge.Texture();
        edge.raycastTarget = false;
        // Only the image is switched off, not its object, so the DamageEdge component on the same
        // object stays active and can turn the image on.
        edge.enabled = false;
        edge.gameObject.AddComponent<DamageEdge>().edge = edge;
    }

    /// <summary>
    /// Builds one gauge running from 0 to 100, starting full, and returns the slider rather than
    /// its box. Across the 340-unit box the caption ends at 118, and the track runs from 124 to
    /// 328.
    /// </summary>
    private static Slider Bar(string name, Transform parent, Vector2 fromTopLeft, Color fill, string caption)
    {
        Image back = UIFactory.Image(name + "Back", parent, new Vector2(0f, 1f), fromTopLeft, new Vector2(340f, 38f), Back);
        back.raycastTarget = false;
        Slider bar = UIFactory.Slider(name + "Bar", back.transform, new Vector2(0f, 0.5f), new Vector2(124f, 0f), new Vector2(204f, 26f), 0f, 100f, 100f);
        bar.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        bar.interactable = false;
        if (bar.fillRect is { } fillRect)
        {
            // A gauge, not a control: the fill runs the whole track, empty at 0 and full to its end at 100,
            // with no room kept for a handle.
            fillRect.sizeDelta = new Vector2(0f, fillRect.sizeDelta.Y);
            if (fillRect.transform.parent?.GetComponent<RectTransform>() is { } area)
            {
                // The 26 repeats the slider's height given above, so change both together. It
                // takes 7.8 units off the top and bottom, leaving a fill 10.4 high.
                float inset = 26f * 0.3f;
                area.Stretch(0f, inset, 0f, inset);
            }

            if (fillRect.GetComponent<Image>() is { } fillImage)
            {
                fillImage.color = fill;
            }
        }

        // No handle to grab.
        if (bar.handleRect is { } handle)
        {
            handle.gameObject.SetActive(false);
        }

        Text label = UIFactory.Label(name + "Label", back.transform, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(108f, 32f), caption, 20, TextAnchor.MiddleLeft, Color.white);
        label.rectTransform.pivot = new Vector2(0f, 0.5f);
        label.raycastTarget = false;
        return bar;
    }

    /// <summary>A gold coin: a rim, a face a shade lighter with a raised inner ring, and a highlight at the top left.</summary>
    internal static Texture2D CoinTexture()
    {
        // Each call paints a new texture pixel by pixel, so the result should be kept rather than
        // asked for again.
        const int size = 128;
        var t = new Texture2D(size, size) { name = "Coin", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var rim = new Color(0.78f, 0.55f, 0.1f);
        var face = new Color(0.98f, 0.8f, 0.22f);
        var ring = new Color(0.86f, 0.64f, 0.14f);
        // The radius is 62.5, which leaves 1.5 pixels around the coin so that its softened edge is
        // not cut off by the texture's border.
        float r = (size / 2f) - 1.5f;
        var c = new Vector2(size / 2f, size / 2f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measured from the pixel's middle, so columns 63 and 64 lie equally far from the
                // centre at 64 and the coin comes out symmetrical.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = Vector2.Distance(p, c);
                // Softens the edge over one pixel: fully opaque up to 62 from the centre, half at
                // 62.5 and clear from 63 outward.
                float alpha = Mathf.Clamp01(r - d + 0.5f);
                // The rim begins at 0.84 of the radius, 52.5 pixels out. The inner ring replaces
                // the face colour between about 35.6 and 41.9.
                Color col = d > r * 0.84f ? rim : face;
                if (MathF.Abs(d - (r * 0.62f)) < r * 0.05f)
                {
                    col = ring;
                }

                // Light from the top left (texture rows run bottom up).
                float shine = Mathf.Clamp01(1f - (Vector2.Distance(p, c + new Vector2(-r * 0.35f, r * 0.35f)) / (r * 0.9f)));
                // The highlight is strongest about 22 pixels left of and above the centre, where
                // it mixes in 35 percent white, and it fades to nothing 56 pixels from there. The
                // edge's alpha is put back afterwards, so the light cannot change the outline.
                col = Color.Lerp(col, Color.white, shine * 0.35f);
                t.SetPixel(x, y, new Color(col.r, col.g, col.b, alpha));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>
    /// The notice that progress is not being saved: small, at the top in the middle, over everything else;
    /// hidden while saving works. Its watcher also retries the write while it fails.
    /// </summary>
    public static GameObject SaveNotice(Transform parent)
    {
        // The watcher has its own object because the notice is switched inactive; placed on the
        // notice, it would be switched off along with it and could not bring it back.
        GameObject watch = UIFactory.Rect("SaveWatch", parent, Vector2.Zero, Vector2.Zero, Vector2.Zero).gameObject;
        Image warning = UIFactory.Image("SaveWarning", parent, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(360f, 34f), new Color(0.45f, 0.06f, 0.05f, 0.85f));
        warning.raycastTarget = false;
        Text notice = UIFactory.Label("SaveWarningText", warning.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(350f, 30f), "Progress is not being saved", 18, TextAnchor.MiddleCenter, Color.white);
        notice.raycastTarget = false;
        warning.gameObject.SetActive(false);
        watch.AddComponent<SaveWarning>().notice = warning.gameObject;
        return warning.gameObject;
    }
}
