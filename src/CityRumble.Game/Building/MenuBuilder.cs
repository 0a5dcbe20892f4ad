/*
 * Builds the menu's screens as object trees under one canvas and hands their parts to the two
 * components that run them, MainMenu and ObjectSelection. Build creates those components first,
 * because the panel methods wire buttons to them by method name and store texts, images and panel
 * roots in their fields. A panel method returns its root, so showing or hiding a screen means
 * switching one object on or off; the main panel alone is left on. The helpers towards the end
 * draw the common pieces in one palette. MenuButton and LoadingPanel depend on neither component,
 * and the intro builds its own skip button and loading panel with them.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.Cameras;
using CityRumble.Game.Content;
using CityRumble.Game.Hud;
using CityRumble.Game.Menus;

namespace CityRumble.Game.Building;

/// <summary>
/// The menu's panels: the main menu down the left, the settings, the character selection with its buy,
/// play, not-enough-coins and loading panels, and the lost-data confirmation. Each button is named after
/// what it does, so a script presses it by that name.
/// </summary>
public static class MenuBuilder
{
    /// <summary>What each fighter costs in coins, in the line-up's order; the first is everyone's.</summary>
    public static readonly int[] Prices = [0, 500, 1000, 2000, 3500, 5000];

    /// <summary>
    /// The shared palette starts here. This one marks titles and the price figure; Soft, the last
    /// of the set, is for secondary text.
    /// </summary>
    internal static readonly Color Heading = new(1f, 0.83f, 0.2f);
    internal static readonly Color Strip = new(0.04f, 0.05f, 0.08f, 0.78f);
    internal static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.97f);
    /// <summary>
    /// Partly transparent, so the screen behind a dialog stays visible but darkened.
    /// </summary>
    internal static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    /// <summary>
    /// The accent: it fills the button a panel puts forward, and also the menu strip's edge, the
    /// line under dialog titles and the volume slider. Plain is for the choices beside it.
    /// </summary>
    internal static readonly Color Action = new(0.93f, 0.58f, 0.1f, 1f);
    internal static readonly Color Plain = new(0.2f, 0.24f, 0.33f, 1f);
    /// <summary>
    /// Green is kept for a fighter the player can use: the PLAY button and the OWNED badge.
    /// </summary>
    internal static readonly Color Go = new(0.18f, 0.62f, 0.3f, 1f);
    internal static readonly Color Soft = new(0.72f, 0.76f, 0.84f);

    // The main and selection screens are laid out for the whole canvas at the game's own size.
    private static readonly Vector2 FullCanvas = new(1280f, 720f);

    /// <summary>
    /// Returns the menu, through whose selection field the caller also reaches the fighter
    /// selection. The fighters must come in the same order as Prices and FigureFactory.Players,
    /// since cost and name are matched to them by index.
    /// </summary>
    public static MainMenu Build(Transform canvas, MainMenuCamera camera, Transform[] spots, GameObject[] fighters)
    {
        MainMenu menu = new GameObject("MainMenu").AddComponent<MainMenu>();
        ObjectSelection selection = new GameObject("ObjectSelection").AddComponent<ObjectSelection>();
        menu.selection = selection;

        // The panels are siblings under the canvas and later ones lie over earlier ones, so this
        // order is also the stacking order: the lost-data confirmation comes after the screens it
        // has to cover.
        menu.mainMenu = MainPanel(canvas, menu).gameObject;
        menu.settingPannel = SettingsPanel(canvas, menu).gameObject;
        // Needs the settings panel stored by the line before, as it takes that object as an
        // argument.
        menu.settingsPanel = SettingsPanelBuilder.Build(canvas, menu.settingPannel);
        menu.selectionPannel = SelectionPanel(canvas, menu, selection).gameObject;
        menu.lostDataPannel = LostDataPanel(canvas, menu).gameObject;
        HudBuilder.SaveNotice(canvas);

        // The HUD scale over the menus too; the two screens laid out for the whole canvas keep their room.
        CanvasScale scale = canvas.gameObject.AddComponent<CanvasScale>();
        scale.canvas = canvas.GetComponent<Canvas>();
        // The key is the screen's own rect and the value the room its layout takes up. Both
        // screens were made from a RectTransform, so the lookup finds one. A further screen laid
        // out for the full 1280 by 720 needs an entry of its own.
        scale.needs[menu.mainMenu.GetComponent<RectTransform>()!] = FullCanvas;
        scale.needs[menu.selectionPannel.GetComponent<RectTransform>()!] = FullCanvas;

        selection.character = fighters;
        // Cuts the list to the fighters present: three fighters give 0, 500 and 1000. Take
        // shortens but does not pad, so a longer line-up needs more entries in Prices and in
        // FigureFactory.Players.
        selection.price = [.. Prices.Take(fighters.Length)];
        // The invariant upper case keeps the names the same whatever the player's system language.
        selection.characterNames = [.. FigureFactory.Players.Take(fighters.Length).Select(p => p.name.ToUpperInvariant())];
        selection.camePosList = spots;
        selection.mainMenuCamera = camera;
        selection.firstRunScene = "Intro";
        return menu;
    }

    /// <summary>
    /// Unlike the other panels, this one is returned still switched on, which makes it the screen
    /// the menu opens with.
    /// </summary>
    private static RectTransform MainPanel(Transform canvas, MainMenu menu)
    {
        RectTransform main = UIFactory.Rect("MainMenuPannel", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        main.Stretch();
        // At 2000 units the strip is far taller than the 720 of the layout, so its ends stay out
        // of sight. The pivot on its left edge makes it run from 0 to 440, and the thin edge image
        // begins at exactly 440.
        Image strip = UIFactory.Image("MenuStrip", main.transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(440f, 2000f), Strip);
        strip.rectTransform.pivot = new Vector2(0f, 0.5f);
        strip.raycastTarget = false;
        Image edge = UIFactory.Image("MenuStripEdge", main.transform, new Vector2(0f, 0.5f), new Vector2(440f, 0f), new Vector2(4f, 2000f), Action);
        edge.rectTransform.pivot = new Vector2(0f, 0.5f);
        edge.raycastTarget = false;

        Title(main.transform, new Vector2(0f, -70f), new Vector2(0f, 1f), 58, 440f);
        (string name, string label, Color color)[] buttons =
        [
            ("PlayPrevious", "CONTINUE", Action),
            ("btnPlay", "NEW GAME", Plain),
            ("btnSetting", "SETTINGS", Plain),
            ("btnRateUs", "RATE US", Plain),
        ];
        // Offset down from the top left corner. Steps of 88 under buttons 68 high leave gaps of
        // 20, so the four stand at -250, -338, -426 and -514.
        float y = -250f;
        foreach ((string name, string label, Color color) in buttons)
        {
            Button b = MenuButton(name, main.transform, new Vector2(0f, 1f), new Vector2(50f, y), new Vector2(340f, 68f), label, color);
            // One handler serves the whole column and is told which button was pressed by its
            // name. The string in the table is therefore both the object's name and the click's
            // argument, and must match what BtnClick expects.
            b.onClick.AddCall(menu, nameof(MainMenu.BtnClick), name);
            y -= 88f;
        }

        Hint(main.transform, new Vector2(0f, 0f), new Vector2(20f, 30f), "Continue keeps your coins and guns; a new game starts them over", 16, 400f);
        return main;
    }

    /// <summary>
    /// Besides building the dialog, this fills the menu's quality buttons, volume slider, volume
    /// text and memory text. The returned root is the dimming layer, so switching it off takes the
    /// box with it.
    /// </summary>
    private static RectTransform SettingsPanel(Transform canvas, MainMenu menu)
    {
        Image dim = UIFactory.Panel("SettingPannel", canvas, Dim);
        Image box = Box(dim.transform, new Vector2(640f, 580f), "SETTINGS");
        Transform t = box.transform;
        Label(t, new Vector2(0f, 120f), "GRAPHICS QUALITY", 22, Soft);
        (string name, string label)[] levels = [("LowQuality", "LOW"), ("MidQuality", "MEDIUM"), ("HighQuality", "HIGH")];
        // Offsets of -190, 0 and 190 with buttons 170 wide leave gaps of 20. All three start in
        // the unselected colour; nothing here marks the current level.
        for (int i = 0; i < levels.Length; i++)
        {
            Button b = MenuButton(levels[i].name, t, new Vector2(0.5f, 0.5f), new Vector2(-190f + (i * 190f), 66f), new Vector2(170f, 56f), levels[i].label, MainMenu.QualityOff, 24);
            b.onClick.AddCall(menu, nameof(MainMenu.BtnClick), levels[i].name);
            // The cast holds because MenuButton sets the face image as the target graphic. The
            // index is the level, 0 for low to 2 for high, and qualityButtons must already have
            // room for three entries.
            menu.qualityButtons[i] = (Image)b.targetGraphic!;
        }

        Label(t, new Vector2(0f, -6f), "MASTER VOLUME", 22, Soft);
        Slider volume = UIFactory.Slider("soundBar", t, new Vector2(0.5f, 0.5f), new Vector2(-30f, -52f), new Vector2(440f, 40f), 0f, 1f, 1f);
        // A slider without a fill rect, or whose fill has no image, keeps its own colours.
        if (volume.fillRect?.GetComponent<Image>() is { } fill)
        {
            fill.color = Action;
        }

        menu.soundBar = volume;
        // The starting text agrees with the slider's starting value of 1, the top of its range.
        menu.volumeText = UIFactory.Label("VolumeText", t, new Vector2(0.5f, 0.5f), new Vector2(245f, -52f), new Vector2(90f, 40f), "100%", 24, TextAnchor.MiddleLeft, Color.white);
        menu.volumeText.raycastTarget = false;

        Text memoryLabel = UIFactory.Label("MemoryLabel", t, new Vector2(0.5f, 0.5f), new Vector2(-60f, -110f), new Vector2(260f, 30f), "System memory", 18, TextAnchor.MiddleRight, Soft);
        memoryLabel.raycastTarget = false;
        // Holds the bare number; the unit is a separate label to its right, so whatever writes
        // here should leave "MB" out.
        menu.systemMemory = UIFactory.Label("systemMemory", t, new Vector2(0.5f, 0.5f), new Vector2(130f, -110f), new Vector2(110f, 30f), "0", 18, TextAnchor.MiddleRight, Color.white);
        menu.systemMemory.raycastTarget = false;
        UIFactory.Label("MemoryUnit", t, new Vector2(0.5f, 0.5f), new Vector2(215f, -110f), new Vector2(50f, 30f), "MB", 18, TextAnchor.MiddleLeft, Soft).raycastTarget = false;

        MenuButton("btnMoreSettings", t, new Vector2(0.5f, 0.5f), new Vector2(0f, -165f), new Vector2(420f, 52f), "CONTROLS & DISPLAY", Plain, 24)
            .onClick.AddCall(menu, nameof(MainMenu.BtnClick), "btnMoreSettings");
        // The selection screen's back button has the same name and sends the same argument, so
        // BtnClick receives an identical call from both screens.
        MenuButton("btnBackSetting", t, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(240f, 60f), "BACK", Action)
            .onClick.AddCall(menu, nameof(MainMenu.BtnClick), "btnBackSetting");
        dim.gameObject.SetActive(false);
        return dim.rectTransform;
    }

    /// <summary>
    /// Fills most of the selection's fields. The back button reports to the menu, while the arrows,
    /// buy and play report to the selection.
    /// </summary>
    private static RectTransform SelectionPanel(Transform canvas, MainMenu menu, ObjectSelection selection)
    {
        RectTransform panel = UIFactory.Rect("SelectionPannel", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        panel.Stretch();
        Transform t = panel.transform;

        // The 4000 width lets the bar reach both sides of a canvas much wider than the layout.
        Image top = UIFactory.Image("TopBar", t, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(4000f, 96f), Strip);
        top.rectTransform.pivot = new Vector2(0.5f, 1f);
        top.raycastTarget = false;
        Text heading = UIFactory.Label("SelectionTitle", t, new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(600f, 60f), "CHOOSE YOUR FIGHTER", 38, TextAnchor.MiddleCenter, Heading);
        heading.raycastTarget = false;
        Button back = MenuButton("btnBackSetting", t, new Vector2(0f, 1f), new Vector2(20f, -19f), new Vector2(170f, 58f), "BACK", Plain, 24);
        back.onClick.AddCall(menu, nameof(MainMenu.BtnClick), "btnBackSetting");

        // Hung from its own top right corner: 20 above, 56 of box and 20 below make up the bar's
        // height of 96.
        Image coins = UIFactory.Image("CoinsBox", t, new Vector2(1f, 1f), new Vector2(-24f, -20f), new Vector2(210f, 56f), new Color(0f, 0f, 0f, 0.55f));
        coins.rectTransform.pivot = new Vector2(1f, 1f);
        coins.raycastTarget = false;
        Image coin = UIFactory.Image("CoinIcon", coins.transform, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(38f, 38f), Color.white);
        coin.rectTransform.pivot = new Vector2(0f, 0.5f);
        coin.sprite = HudBuilder.CoinTexture();
        coin.raycastTarget = false;
        // Right-aligned against a pivot on the right, so a growing number extends left towards the
        // coin and its last digit stays put.
        selection.totalCoins = UIFactory.Label("totalCoins", coins.transform, new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(140f, 44f), "0", 30, TextAnchor.MiddleRight, Color.white);
        selection.totalCoins.rectTransform.pivot = new Vector2(1f, 0.5f);
        selection.totalCoins.raycastTarget = false;

        selection.BtnPrevious = Arrow("PreviousButton", t, new Vector2(0f, 0.5f), new Vector2(70f, 20f), "<", selection, nameof(ObjectSelection.PreviousButton));
        selection.BtnNext = Arrow("nextButton", t, new Vector2(1f, 0.5f), new Vector2(-70f, 20f), ">", selection, nameof(ObjectSelection.nextButton));

        Image plate = UIFactory.Image("NamePlate", t, new Vector2(0.5f, 0f), new Vector2(0f, 186f), new Vector2(420f, 58f), new Color(0f, 0f, 0f, 0.55f));
        plate.raycastTarget = false;
        selection.nameText = UIFactory.Label("FighterName", plate.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 52f), string.Empty, 34, TextAnchor.MiddleCenter, Color.white);
        selection.nameText.raycastTarget = false;
        // A child of the name plate, so it moves and hides with it.
        Image owned = UIFactory.Image("OwnedBadge", plate.transform, new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(96f, 30f), Go);
        owned.rectTransform.pivot = new Vector2(1f, 0.5f);
        owned.raycastTarget = false;
        UIFactory.FillText("Text", owned.transform, "OWNED", 16, TextAnchor.MiddleCenter, Color.white).raycastTarget = false;
        selection.ownedBadge = owned.gameObject;

        Image price = UIFactory.Image("pricePannel", t, new Vector2(0.5f, 0f), new Vector2(0f, 124f), new Vector2(300f, 50f), new Color(0.35f, 0.07f, 0.06f, 0.9f));
        price.raycastTarget = false;
        Image lockIcon = UIFactory.Image("LockIcon", price.transform, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(30f, 30f), Color.white);
        lockIcon.rectTransform.pivot = new Vector2(0f, 0.5f);
        lockIcon.sprite = Lock();
        lockIcon.raycastTarget = false;
        UIFactory.Label("LockedText", price.transform, new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(120f, 40f), "LOCKED", 20, TextAnchor.MiddleCenter, Soft).raycastTarget = false;
        Image priceCoin = UIFactory.Image("PriceCoin", price.transform, new Vector2(1f, 0.5f), new Vector2(-104f, 0f), new Vector2(30f, 30f), Color.white);
        priceCoin.sprite = HudBuilder.CoinTexture();
        priceCoin.raycastTarget = false;
        selection.priceText = UIFactory.Label("priceText", price.transform, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(80f, 40f), "0", 26, TextAnchor.MiddleRight, Heading);
        selection.priceText.rectTransform.pivot = new Vector2(1f, 0.5f);
        selection.priceText.raycastTarget = false;
        selection.pricePannel = price.gameObject;
        // The price and the buy button start hidden while the badge and PLAY start shown, which is
        // the state for an owned fighter and so fits the first one, whose price is 0.
        price.gameObject.SetActive(false);

        Button buy = MenuButton("Buy", t, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(300f, 70f), "BUY", Action, 32);
        buy.onClick.AddCall(selection, nameof(ObjectSelection.Buy));
        selection.buyButton = buy.gameObject;
        buy.gameObject.SetActive(false);
        // Has the same place and size as the buy button, so the two must not be shown together.
        Button play = MenuButton("SelectBtn", t, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(300f, 70f), "PLAY", Go, 32);
        play.onClick.AddCall(selection, nameof(ObjectSelection.SelectBtn));
        selection.selectButton = play.gameObject;

        // The error and loading panels are children of the canvas, not of this screen. They lie
        // over it, and switching the screen off does not hide them.
        selection.errorPannel = ErrorPanel(canvas, selection).gameObject;
        (GameObject loading, Image bar) = LoadingPanel(canvas);
        selection.loadingPannel = loading;
        selection.loadingbar = bar;
        panel.gameObject.SetActive(false);
        return panel;
    }

    private static RectTransform ErrorPanel(Transform canvas, ObjectSelection selection)
    {
        Image dim = UIFactory.Panel("errorPannel", canvas, Dim);
        Image box = Box(dim.transform, new Vector2(620f, 330f), "NOT ENOUGH COINS");
        // The 100 is fixed text, so it must be kept in step by hand with what BtnWatchVideo leads
        // to.
        Body(box.transform, "Watch a short video for 100 coins, or win more on the streets.");
        Button video = MenuButton("BtnWatchVideo", box.transform, new Vector2(0.5f, 0f), new Vector2(-140f, 56f), new Vector2(250f, 62f), "WATCH VIDEO", Action, 24);
        video.onClick.AddCall(selection, nameof(ObjectSelection.BtnWatchVideo));
        MenuButton("CancelBtn", box.transform, new Vector2(0.5f, 0f), new Vector2(140f, 56f), new Vector2(250f, 62f), "CANCEL", Plain, 24)
            .onClick.AddCall(selection, nameof(ObjectSelection.CancelBtn));
        dim.gameObject.SetActive(false);
        return dim.rectTransform;
    }

    /// <summary>The loading panel of the select button: the skyline, the title and a frame-counted bar.</summary>
    public static (GameObject panel, Image bar) LoadingPanel(Transform canvas)
    {
        // Fully opaque, unlike the dialogs' dimming layer, so nothing of the screen beneath shows
        // through. Each call builds a separate panel and bar.
        Image back = UIFactory.Panel("loadingPannel", canvas, new Color(0.05f, 0.06f, 0.09f, 1f));
        Image sky = UIFactory.Image("Skyline", back.transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(2400f, 450f), Color.white);
        sky.rectTransform.pivot = new Vector2(0.5f, 0f);
        sky.sprite = StartupBackdrop.Skyline();
        sky.raycastTarget = false;
        // Made after the skyline and before the title, so it darkens the picture by about a third
        // and leaves the lettering and the bar at full strength.
        Image shade = UIFactory.Panel("Shade", back.transform, new Color(0f, 0f, 0f, 0.35f));
        shade.raycastTarget = false;
        Title(back.transform, Vector2.Zero, new Vector2(0.5f, 0.66f), 88, 900f);
        Text caption = UIFactory.Label("LoadingText", back.transform, new Vector2(0.5f, 0.28f), new Vector2(0f, 44f), new Vector2(700f, 40f), "Loading the city", 26, TextAnchor.MiddleCenter, Color.white);
        caption.raycastTarget = false;
        Image frame = UIFactory.Image("BarFrame", back.transform, new Vector2(0.5f, 0.28f), Vector2.Zero, new Vector2(768f, 30f), new Color(0f, 0f, 0f, 0.7f));
        frame.raycastTarget = false;
        // Smaller than the frame by 8 each way, which leaves a border of 4 all round. The bar has
        // the same size and is made afterwards, so it covers the track as it fills.
        Image track = UIFactory.Image("BarTrack", frame.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 22f), new Color(0.2f, 0.22f, 0.28f, 1f));
        track.raycastTarget = false;
        Image bar = UIFactory.Image("loadingbar", frame.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 22f), new Color(0.95f, 0.65f, 0.12f, 1f));
        // With the filled type, fillAmount decides how much of the image is drawn and its size
        // stays fixed: 0.25 shows 190 of the 760 units. Whoever holds the returned image moves the
        // bar through that value.
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        bar.raycastTarget = false;
        back.gameObject.SetActive(false);
        return (back.gameObject, bar);
    }

    private static RectTransform LostDataPanel(Transform canvas, MainMenu menu)
    {
        Image dim = UIFactory.Panel("lostDataPannel", canvas, Dim);
        Image box = Box(dim.transform, new Vector2(640f, 340f), "START A NEW GAME?");
        // This is a promise to the player, so the code behind btnYes has to match it: coins, guns
        // and ammunition go, fighters stay.
        Body(box.transform, "Your coins, guns and ammunition will be lost. Your fighters stay yours.");
        MenuButton("btnYes", box.transform, new Vector2(0.5f, 0f), new Vector2(-140f, 56f), new Vector2(250f, 62f), "START OVER", Action, 24)
            .onClick.AddCall(menu, nameof(MainMenu.BtnClick), "btnYes");
        MenuButton("btnNo", box.transform, new Vector2(0.5f, 0f), new Vector2(140f, 56f), new Vector2(250f, 62f), "KEEP PLAYING", Plain, 24)
            .onClick.AddCall(menu, nameof(MainMenu.BtnClick), "btnNo");
        dim.gameObject.SetActive(false);
        return dim.rectTransform;
    }

    /// <summary>A raised button: a face, a darker lip under it and a light line over it, with a white label.</summary>
    public static Button MenuButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label, Color color, int fontSize = 30)
    {
        // The name goes on the object that also carries the Button, so finding it by name, or
        // switching it off, takes in the whole button with its label.
        Image face = UIFactory.Image(name, parent, anchor, position, size, color);
        Button b = face.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        // Sits inside the face along its bottom edge. Lip and shine take their width from the size
        // given here, so resizing the button later leaves them at the old width. Neither they nor
        // the label take presses, which land on the face.
        Image lip = UIFactory.Image("Lip", face.transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(size.X, 6f), new Color(0f, 0f, 0f, 0.35f));
        lip.rectTransform.pivot = new Vector2(0.5f, 0f);
        lip.raycastTarget = false;
        Image shine = UIFactory.Image("Shine", face.transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(size.X, 2f), new Color(1f, 1f, 1f, 0.3f));
        shine.rectTransform.pivot = new Vector2(0.5f, 1f);
        shine.raycastTarget = false;
        UIFactory.FillText("Text", face.transform, label, fontSize, TextAnchor.MiddleCenter, Color.white).raycastTarget = false;
        return b;
    }

    /// <summary>
    /// The operation is the name of a method on the target; callers pass it with nameof, so a
    /// rename carries through. The object is returned, not the Button, as the selection stores it
    /// that way.
    /// </summary>
    private static GameObject Arrow(string name, Transform parent, Vector2 anchor, Vector2 position, string label, Behaviour target, string operation)
    {
        Button b = MenuButton(name, parent, anchor, position, new Vector2(86f, 110f), label, new Color(0f, 0f, 0f, 0.55f), 56);
        b.onClick.AddCall(target, operation);
        return b.gameObject;
    }

    /// <summary>
    /// Position comes before anchor here, the reverse of the UIFactory calls. Both are Vector2, so
    /// swapped arguments would still compile.
    /// </summary>
    private static void Title(Transform parent, Vector2 position, Vector2 anchor, int size, float width)
    {
        // Made before the title so that it lies beneath it, 3 to the right and 4 down.
        UIFactory.Label("TitleShadow", parent, anchor, position + new Vector2(3f, -4f), new Vector2(width, size * 1.3f), "CITYRUMBLE", size, TextAnchor.MiddleCenter, new Color(0f, 0f, 0f, 0.6f)).raycastTarget = false;
        UIFactory.Label("Title", parent, anchor, position, new Vector2(width, size * 1.3f), "CITYRUMBLE", size, TextAnchor.MiddleCenter, Heading).raycastTarget = false;
        // The tagline scales with the title but does not fall below 16. Multiplying before the
        // integer division keeps the precision: size 58 gives 290 / 16 = 18, and size 88 gives 27.
        // It sits 1.2 title sizes lower, 69.6 for size 58.
        UIFactory.Label("Tagline", parent, anchor, position + new Vector2(0f, -size * 1.2f), new Vector2(width, 30f), "STREET FIGHTING IN THE OPEN CITY", Math.Max(16, size * 5 / 16), TextAnchor.MiddleCenter, Soft).raycastTarget = false;
    }

    /// <summary>
    /// The common dialog frame; callers add their content to the returned box. The title bar starts
    /// 4 down and is 64 high, so the accent line at 68 meets its lower edge, and content should
    /// stay below about 71.
    /// </summary>
    internal static Image Box(Transform dim, Vector2 size, string title)
    {
        Image box = UIFactory.Image("Box", dim, new Vector2(0.5f, 0.5f), Vector2.Zero, size, PanelColor);
        Image bar = UIFactory.Image("TitleBar", box.transform, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(size.X - 8f, 64f), new Color(0.13f, 0.16f, 0.22f, 1f));
        bar.rectTransform.pivot = new Vector2(0.5f, 1f);
        bar.raycastTarget = false;
        UIFactory.Label("Title", bar.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X - 40f, 52f), title, 34, TextAnchor.MiddleCenter, Heading).raycastTarget = false;
        Image line = UIFactory.Image("TitleLine", box.transform, new Vector2(0.5f, 1f), new Vector2(0f, -68f), new Vector2(size.X - 8f, 3f), Action);
        line.rectTransform.pivot = new Vector2(0.5f, 1f);
        line.raycastTarget = false;
        return box;
    }

    /// <summary>
    /// The 540 width fits the boxes of 620 and 640 that use it; a box narrower than that would let
    /// the text spill over its sides.
    /// </summary>
    internal static void Body(Transform box, string text)
    {
        UIFactory.Label("Body", box, new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), new Vector2(540f, 110f), text, 24, TextAnchor.MiddleCenter, Color.white).raycastTarget = false;
    }

    /// <summary>
    /// The position is measured from the parent's centre. The objects made here share one name, so
    /// they cannot be told apart by it.
    /// </summary>
    private static void Label(Transform parent, Vector2 position, string text, int size, Color color) =>
        UIFactory.Label("Label", parent, new Vector2(0.5f, 0.5f), position, new Vector2(560f, 32f), text, size, TextAnchor.MiddleCenter, color).raycastTarget = false;

    private static void Hint(Transform parent, Vector2 anchor, Vector2 position, string text, int size, float width) =>
        UIFactory.Label("Hint", parent, anchor, position, new Vector2(width, 50f), text, size, TextAnchor.MiddleCenter, Soft).raycastTarget = false;

    /// <summary>
    /// Null until the first call to Lock, then kept, so later menus share this one texture and a
    /// change to it would show on all of them.
    /// </summary>
    private static Texture2D? lockPicture;

    /// <summary>A white padlock, 32 pixels square.</summary>
    private static Texture2D Lock()
    {
        if (lockPicture is not null)
        {
            return lockPicture;
        }

        const int n = 32;
        // Stored row by row from the bottom, with pixel (x, y) at y * n + x.
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Texture rows run bottom up: the body low, the shackle above it.
                bool body = x >= 6 && x < 26 && y >= 2 && y < 18;
                // 15.5 is the middle of the columns 6 to 25 that the body fills, and row 18 is the
                // first above it, so the shackle's arch is centred on the body and rises from its
                // top.
                float dx = x - 15.5f;
                float dy = y - 18f;
                float r = MathF.Sqrt((dx * dx) + (dy * dy));
                // The upper half of a ring. Pixel (15, 26) is about 8.0 from the centre and is
                // drawn; (15, 20) is about 2.1 away and stays clear, which opens the arch.
                bool shackle = y >= 18 && r >= 5.5f && r <= 9f;
                bool hole = x >= 14 && x < 18 && y >= 7 && y < 13;
                // The keyhole is cut from the body alone. Clear pixels are still white with zero
                // alpha, so smoothing between neighbours does not bring a dark fringe to the
                // edges.
                px[(y * n) + x] = (body && !hole) || shackle ? Color.white : new Color(1f, 1f, 1f, 0f);
            }
        }

        lockPicture = new Texture2D(n, n);
        lockPicture.SetPixels(px);
        lockPicture.Apply();
        return lockPicture;
    }
}
