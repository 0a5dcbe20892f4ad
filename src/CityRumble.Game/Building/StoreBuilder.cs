/*
 * Builds three store panels over the display and wires their buttons to Store, GamePlayStore and
 * WatchVideoStore by method name, often with a button name or an index as argument. Build runs the
 * whole path: the gun store first, then the shop, then the video store, which takes the gun store
 * so that the two can be linked. GunStore gets its models, camera and render texture from Stage
 * and shows that texture inside its panel. Each panel is filled completely and hidden at the end.
 * The public arrays are parallel tables matched by index.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.Content;
using CityRumble.Game.Hud;
using CityRumble.Game.Menus;

namespace CityRumble.Game.Building;

/// <summary>
/// The stores of play: the gun store with its own stage and camera high above the city, the in-game shop and
/// the rewarded-video store, each a panel over the display, hidden until opened.
/// </summary>
public static class StoreBuilder
{
    /// <summary>The layer only the store's camera sees: the item models.</summary>
    public const int StoreLayer = 17;

    /// <summary>Where the store's stage stands: far above every roof, out of sight of the other cameras.</summary>
    public static readonly Vector3 StagePosition = new(0f, 400f, 0f);

    /// <summary>
    /// The order matters: the guns come first and the packs after them, and Stage picks each model
    /// by its index here. The length also sets how many models are built.
    /// </summary>
    public static readonly string[] ItemNames = ["Pistol", "SMG", "Shotgun", "Rifle", "Sniper", "Ammo x100", "Box of rounds x500", "Ammo crate x1000"];
    /// <summary>
    /// Matched by index with ItemNames, so both need the same length: index 5 is "Ammo x100" at
    /// 200.
    /// </summary>
    public static readonly int[] ItemPrices = [0, 1500, 2500, 4000, 6000, 200, 800, 1500];

    /// <summary>The in-game shop's packs: price and rounds.</summary>
    public static readonly int[] PackPrices = [100, 250, 450];
    /// <summary>
    /// Matched by index with PackPrices: pack 0 gives 30 rounds for 100 coins, pack 2 gives 180 for
    /// 450.
    /// </summary>
    public static readonly int[] PackRounds = [30, 90, 180];

    /// <summary>The video store's four offers: videos to watch, and the coins they pay.</summary>
    public static readonly int[] VideoTargets = [3, 4, 6, 10];
    /// <summary>
    /// Matched by index with VideoTargets: offer 0 pays 100 for 3 videos, offer 3 pays 1000 for 10.
    /// </summary>
    public static readonly int[] VideoRewards = [100, 250, 500, 1000];

    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.97f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Heading = new(1f, 0.83f, 0.2f);
    private static readonly Color ButtonColor = new(0.24f, 0.28f, 0.38f, 1f);
    private static readonly Color ActionColor = new(0.92f, 0.62f, 0.12f, 1f);

    /// <summary>The three stores over the display, and the display's ways into the in-game shop and the video store.</summary>
    public static Store Build(Transform canvas, GameUI ui, GameObject? mainCamera)
    {
        // The gun store has to exist before the video store, which reads its inner box and is
        // written back into it.
        Store guns = GunStore(canvas, ui, mainCamera);
        GamePlayStore shop = PlayShop(canvas, ui);
        WatchVideoStore videos = VideoStore(canvas, ui, guns);
        // Without a main panel the stores are still built, but the two entry buttons are left out.
        if (ui.panels.mainPannel is { } main)
        {
            // The two buttons stand 64 units apart and are 56 wide, which leaves a gap of 8
            // between them.
            RoundButton("btnInGamePannel", main.transform, new Vector2(-344f, -82f), Pictograms.Bullet(), new Color(0.95f, 0.72f, 0.3f))
                .onClick.AddCall(shop, nameof(GamePlayStore.BtnClick), "btnInGamePannel");
            RoundButton("BtnWatchVideoPannel", main.transform, new Vector2(-408f, -82f), HudBuilder.CoinTexture(), Color.white)
                .onClick.AddCall(videos, nameof(WatchVideoStore.BtnClick), "BtnWatchVideoPannel");
        }

        return guns;
    }

    /// <summary>
    /// Makes a square picture button: a dark button without a caption, with a tinted icon on top.
    /// The icon ignores raycasts, so a click on the picture reaches the button beneath.
    /// </summary>
    private static Button RoundButton(string name, Transform parent, Vector2 fromTopRight, Texture2D picture, Color tint)
    {
        Button b = UIFactory.Button(name, parent, new Vector2(1f, 1f), fromTopRight, new Vector2(56f, 56f), string.Empty);
        // With anchor and pivot both in the top right corner, the offset runs from the parent's
        // corner to the button's own corner, not to its centre. An x of -344 makes the button span
        // -400 to -344.
        b.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 1f);
        b.targetGraphic!.color = new Color(0.16f, 0.19f, 0.26f, 0.92f);
        Image icon = UIFactory.Image("Icon", b.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f), tint);
        icon.sprite = picture;
        icon.raycastTarget = false;
        return b;
    }

    /// <summary>The gun store: its panel is <see cref="GameUI.Panels.GunShopPannel"/>, its stage and camera stand apart.</summary>
    public static Store GunStore(Transform canvas, GameUI ui, GameObject? mainCamera)
    {
        // On the panel itself, so the models stop gliding and turning while it is closed.
        Image menu = UIFactory.Panel("GunShopPannel", canvas, Dim);
        Store store = menu.gameObject.AddComponent<Store>();
        (GameObject camera, RenderTexture view, Transform target, GameObject[] items, Transform[] rests) = Stage();
        // The camera object is kept, not the component, so the whole object can be switched on and
        // off.
        store.weaponCamera = camera;
        store.MainCamera = mainCamera;
        store.targetPos = target;
        store.Items = items;
        store.ItemsPos = rests;
        // The spread makes a new collection, so changes to the store's names or prices do not
        // reach the shared tables.
        store.ItemName = [.. ItemNames];
        store.price = [.. ItemPrices];
        // One picture per model, sized from the built items so that the indexes agree: the shop
        // picture below GunCount, the bullet picture from there on.
        store.sprit_Detail = [.. Enumerable.Range(0, items.Length).Select(i => i < Store.GunCount ? Pictograms.Shop() : Pictograms.Bullet())];

        // The menu object is the one that carries the Store component, so hiding the menu also
        // deactivates the store.
        store.weaponMenu = menu.gameObject;
        store.MainControl = ui.panels.mainPannel;
        Image box = UIFactory.Image("GunStor", menu.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 600f), PanelColor);
        // Only the inner box, without the dim backdrop. VideoStore takes this reference, which
        // lets the box be swapped out while the backdrop stays.
        store.gunStor = box.gameObject;
        Transform b = box.transform;
        UIFactory.Label("Title", b, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(600f, 50f), "GUN SHOP", 36, TextAnchor.MiddleCenter, Heading).raycastTarget = false;
        // Shows what the stage camera draws. The size of 560 by 380 equals that of the render
        // texture, so the picture keeps its proportions; change both together.
        RawImage shown = UIFactory.RawImage("WeaponView", b, new Vector2(0.5f, 0.5f), new Vector2(-170f, 10f), new Vector2(560f, 380f));
        shown.renderTexture = view;
        shown.raycastTarget = false;
        store.item_name = UIFactory.Label("ItemName", b, new Vector2(0.5f, 0.5f), new Vector2(-170f, -210f), new Vector2(560f, 44f), ItemNames[0], 32, TextAnchor.MiddleCenter, Color.white);
        store.imageDetail = UIFactory.Image("ImageDetail", b, new Vector2(1f, 0.5f), new Vector2(-150f, 130f), new Vector2(120f, 120f), Color.white);
        store.imageDetail.raycastTarget = false;
        store.totalCoins = Caption("TotalCoins", b, new Vector2(-150f, 40f), "Coins");
        store.ammo = Caption("Ammo", b, new Vector2(-150f, -20f), "Rounds");
        Image price = UIFactory.Image("PricePannel", b, new Vector2(1f, 0.5f), new Vector2(-150f, -90f), new Vector2(240f, 50f), new Color(0.2f, 0.16f, 0.06f, 1f));
        price.raycastTarget = false;
        store.pricePannel = price.gameObject;
        store.priceText = UIFactory.Label("PriceText", price.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230f, 46f), "0", 30, TextAnchor.MiddleCenter, Heading);
        store.priceText.raycastTarget = false;
        store.buyButton = Bound("Buy", b, new Vector2(1f, 0.5f), new Vector2(-150f, -160f), "Buy", store, nameof(Store.Buy), ActionColor).gameObject;
        // The arrows lie over the weapon view, each 240 units from its centre at x = -170: -170 -
        // 240 = -410 here and -170 + 240 = 70 for the next one.
        Bound("PreviousButton", b, new Vector2(0.5f, 0.5f), new Vector2(-410f, 10f), "<", store, nameof(Store.PreviousButton), size: new Vector2(70f, 90f));
        Bound("nextButton", b, new Vector2(0.5f, 0.5f), new Vector2(70f, 10f), ">", store, nameof(Store.nextButton), size: new Vector2(70f, 90f));
        Bound("WatchVideo", b, new Vector2(1f, 0.5f), new Vector2(-150f, -230f), "Free coins", store, nameof(Store.WatchVideo));
        Bound("Close", b, new Vector2(1f, 1f), new Vector2(-60f, -36f), "X", store, nameof(Store.Close), size: new Vector2(60f, 56f));

        Image error = Dialog("ErrorPannel", menu.transform, "NOT ENOUGH COINS", "Earn more on the street, or watch a video for coins.");
        // Child 0 of the dialog is its box, which Dialog creates first, so the button sits on the
        // box and not on the backdrop.
        Bound("CancelBtn", error.transform.GetChild(0), new Vector2(0.5f, 0f), new Vector2(0f, 56f), "OK", store, nameof(Store.CancelBtn));
        store.errorPannel = error.gameObject;
        menu.gameObject.SetActive(false);
        // The stage camera is a separate object from the menu, so hiding the menu does not stop
        // it; it has to be switched off as well.
        camera.SetActive(false);

        // The display's own stand-in counter gives way to the store.
        if (ui.panels.GunShopPannel is { } standIn)
        {
            // Must happen before the field is overwritten below. Afterwards the field holds the
            // new menu, and the old counter could no longer be reached through it.
            EngineObject.Destroy(standIn);
        }

        ui.store = store;
        ui.panels.GunShopPannel = menu.gameObject;
        return store;
    }

    /// <summary>The in-game shop: rounds, three sizes of health, the message panels, and its way in on the display.</summary>
    public static GamePlayStore PlayShop(Transform canvas, GameUI ui)
    {
        // The shop component sits on the window it opens and closes, so gameplayStore refers to
        // its own object.
        Image window = UIFactory.Panel("GamePlayStore", canvas, Dim);
        GamePlayStore shop = window.gameObject.AddComponent<GamePlayStore>();
        shop.gameplayStore = window.gameObject;
        shop.mainPannel = ui.panels.mainPannel;
        // Copies again, so the shop owns its prices and rounds. The cards below are counted from
        // PackPrices, and PackRounds needs an entry for each.
        shop.priceItem = [.. PackPrices];
        shop.itemStrength = [.. PackRounds];
        Image box = UIFactory.Image("Box", window.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980f, 560f), PanelColor);
        Transform b = box.transform;
        UIFactory.Label("Title", b, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(600f, 50f), "SHOP", 36, TextAnchor.MiddleCenter, Heading).raycastTarget = false;
        shop.moneyText = Caption("MoneyText", b, new Vector2(-150f, 170f), "Coins");
        shop.ammoText = Caption("AmmoText", b, new Vector2(-420f, 170f), "Rounds");
        for (int i = 0; i < PackPrices.Length; i++)
        {
            // Gives x = -300, 0 and 300 for the three packs. The health buttons further down use
            // the same steps, so they line up under the cards.
            float x = -300f + (i * 300f);
            Image card = UIFactory.Image("Pack" + i, b, new Vector2(0.5f, 0.5f), new Vector2(x, 20f), new Vector2(260f, 170f), new Color(0.14f, 0.17f, 0.23f, 1f));
            card.raycastTarget = false;
            // The lists are filled in loop order, so entry i belongs to card i and to
            // priceItem[i]. The texts start empty, because the figures are not written here.
            shop.strenthTextList.Add(UIFactory.Label("Strength", card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(240f, 40f), string.Empty, 28, TextAnchor.MiddleCenter, Color.white));
            shop.priceText.Add(UIFactory.Label("Price", card.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 16f), new Vector2(240f, 36f), string.Empty, 26, TextAnchor.MiddleCenter, Heading));
            Button buy = Styled(UIFactory.Button("btnAmmo" + i, card.transform, new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(200f, 46f), "Buy", 24), ActionColor);
            // Passes the pack's index rather than a name, so the shop can look up price and rounds
            // directly.
            buy.onClick.AddCall(shop, nameof(GamePlayStore.itemBtnClick), i);
        }

        // Each entry is both the button's object name and the argument HealthitemBtnClick
        // receives, so a changed spelling here also changes what the shop is told.
        string[] sizes = ["Quater", "Half", "Full"];
        // Matched by index with sizes. The amounts are plain text, so editing them changes the
        // caption and nothing else; the refill button below takes its figure from
        // GamePlayStore.RefillCost.
        string[] labels = ["Health 25  -  500", "Health 50  -  900", "Health 100  -  1500"];
        for (int i = 0; i < sizes.Length; i++)
        {
            Button size = Styled(UIFactory.Button(sizes[i], b, new Vector2(0.5f, 0.5f), new Vector2(-300f + (i * 300f), -120f), new Vector2(270f, 56f), labels[i], 22), ButtonColor);
            size.onClick.AddCall(shop, nameof(GamePlayStore.HealthitemBtnClick), sizes[i]);
        }

        ShopButton("btnHealth", b, new Vector2(-300f, -205f), "Refill health  -  " + GamePlayStore.RefillCost, shop);
        ShopButton("btnWatchVideo", b, new Vector2(0f, -205f), "Watch a video", shop);
        ShopButton("btnClose", b, new Vector2(300f, -205f), "Close", shop);

        Image notEnough = Dialog("NotEnoghMoneyPannel", window.transform, "NOT ENOUGH COINS", "Watch a short video for a reward?");
        // Carries the same name as the button in the main box, so BtnClick gets the same argument
        // from either one.
        ShopButton("btnWatchVideo", notEnough.transform.GetChild(0), new Vector2(-140f, -104f), "Watch video", shop, bottom: true);
        ShopButton("btnNotNow", notEnough.transform.GetChild(0), new Vector2(140f, -104f), "Not now", shop, bottom: true);
        shop.notEnoghMoneyPannel = notEnough.gameObject;
        Image enough = Dialog("PlayerHeatlhNofiy", window.transform, "HEALTH IS FINE", "You already have that much health.");
        ShopButton("btnOk", enough.transform.GetChild(0), new Vector2(0f, -104f), "OK", shop, bottom: true);
        shop.playerHeatlhNofiy = enough.gameObject;
        Image bought = Dialog("PurchaseMsg", window.transform, "THANK YOU", "Your purchase is ready.");
        ShopButton("btnContinue", bought.transform.GetChild(0), new Vector2(-140f, -104f), "Continue", shop, bottom: true);
        ShopButton("btnCancel", bought.transform.GetChild(0), new Vector2(140f, -104f), "Back to play", shop, bottom: true);
        shop.purchaseMsg = bought.gameObject;
        window.gameObject.SetActive(false);
        return shop;
    }

    /// <summary>The rewarded-video store, over the display or in the gun store's place.</summary>
    public static WatchVideoStore VideoStore(Transform canvas, GameUI ui, Store? gunStore)
    {
        Image window = UIFactory.Panel("WatchVideoStore", canvas, Dim);
        // The logic lives on an object of its own instead of on the window, so it stays active
        // while the window is hidden.
        WatchVideoStore store = new GameObject("WatchVideoStoreLogic").AddComponent<WatchVideoStore>();
        store.videoStore = window.gameObject;
        store.mainPannel = ui.panels.mainPannel;
        // Null when there is no gun store, in which case the video store has only the main panel
        // to refer to.
        store.gunStore = gunStore?.gunStor;
        store.numberOfvideo = [.. VideoTargets];
        store.reward = [.. VideoRewards];
        Image box = UIFactory.Image("Box", window.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980f, 520f), PanelColor);
        Transform b = box.transform;
        UIFactory.Label("Title", b, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(700f, 50f), "WATCH VIDEOS FOR COINS", 34, TextAnchor.MiddleCenter, Heading).raycastTarget = false;
        store.money = Caption("Money", b, new Vector2(-150f, 150f), "Coins");
        // The count is fixed at four, so VideoTargets and VideoRewards need four entries each. The
        // arrays written by index below belong to the store and must already have room for them.
        // Cards stand at x = -360, -120, 120 and 360; at 220 wide they leave gaps of 20.
        for (int i = 0; i < 4; i++)
        {
            float x = -360f + (i * 240f);
            Image card = UIFactory.Image("Offer" + (i + 1), b, new Vector2(0.5f, 0.5f), new Vector2(x, -30f), new Vector2(220f, 240f), new Color(0.14f, 0.17f, 0.23f, 1f));
            card.raycastTarget = false;
            store.rewardText[i] = UIFactory.Label("Reward", card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(200f, 50f), string.Empty, 38, TextAnchor.MiddleCenter, Heading);
            // Three labels read as one figure such as "0 / 3". The count is right-aligned and ends
            // at -5, the target is left-aligned and starts at 5, so the slash stays centred
            // however many digits there are.
            store.watchvideoCount[i] = UIFactory.Label("Count", card.transform, new Vector2(0.5f, 0.5f), new Vector2(-40f, 10f), new Vector2(70f, 40f), "0", 30, TextAnchor.MiddleRight, Color.white);
            UIFactory.Label("Of", card.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(30f, 40f), "/", 30, TextAnchor.MiddleCenter, Color.white).raycastTarget = false;
            store.TotalWatchVideoText[i] = UIFactory.Label("Target", card.transform, new Vector2(0.5f, 0.5f), new Vector2(40f, 10f), new Vector2(70f, 40f), "0", 30, TextAnchor.MiddleLeft, Color.white);
            // Names count from 1 while the arrays count from 0: card 0 sends "watc1" to BtnClick.
            string name = "watc" + (i + 1);
            Button watch = Styled(UIFactory.Button(name, card.transform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(190f, 50f), "Watch", 24), ActionColor);
            watch.onClick.AddCall(store, nameof(WatchVideoStore.BtnClick), name);
        }

        Button cancel = Styled(UIFactory.Button("btnCancel", b, new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(240f, 56f), "Back", 24), ButtonColor);
        cancel.onClick.AddCall(store, nameof(WatchVideoStore.BtnClick), "btnCancel");
        Image error = Dialog("ErroPanel", window.transform, "NO CONNECTION", "Videos need the internet. Try again later.");
        Button ok = Styled(UIFactory.Button("btnErrorOk", error.transform.GetChild(0), new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(240f, 56f), "OK", 24), ButtonColor);
        ok.onClick.AddCall(store, nameof(WatchVideoStore.BtnClick), "btnErrorOk");
        store.erroPanel = error.gameObject;
        window.gameObject.SetActive(false);
        // Completes the link in the other direction: the gun store gets the window that its "Free
        // coins" button leads to.
        if (gunStore != null)
        {
            gunStore.WatchVideoPannel = window.gameObject;
        }

        return store;
    }

    // The stage: the display point in front of the store's camera, and every item's rest point out of frame to the left.
    private static (GameObject camera, RenderTexture view, Transform target, GameObject[] items, Transform[] rests) Stage()
    {
        var stage = new GameObject("StoreStage");
        // Placed before anything is attached, so the children that follow are set in world space
        // around a stage that no longer moves.
        stage.transform.position = StagePosition;
        var texture = new RenderTexture(560, 380) { name = "WeaponView" };
        // SceneKit.Camera takes world positions, so StagePosition is added even though the stage
        // is the parent. The camera stands 1.6 units back and 0.25 up, looking slightly down at
        // the display point.
        Camera cam = SceneKit.Camera("WeaponCamera", StagePosition + new Vector3(0f, 0.25f, -1.6f), StagePosition, stage.transform);
        // Sets just the bit of StoreLayer, so objects on other layers are left out of the picture.
        cam.cullingMask = 1 << StoreLayer;
        // Sends the picture to the texture instead of the screen; GunStore gives the same texture
        // to its RawImage.
        cam.targetTexture = texture;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.12f, 0.14f, 0.19f);
        cam.fieldOfView = 40f;
        cam.fog = false;
        cam.depth = -5f;
        var target = new GameObject("TargetPos", stage.transform);
        target.transform.position = StagePosition;
        var items = new GameObject[ItemNames.Length];
        var rests = new Transform[ItemNames.Length];
        for (int i = 0; i < items.Length; i++)
        {
            var rest = new GameObject("ItemPos" + i, stage.transform);
            // Rest points run away from the display point in steps of 0.6: item 0 is at x = -2.4
            // and item 7 at -6.6. The quarter turn about the vertical axis shows the models from
            // the side.
            rest.transform.SetPositionAndRotation(StagePosition + new Vector3(-2.4f - (i * 0.6f), 0f, 0.5f), QuaternionEx.Euler(0f, 90f, 0f));
            rests[i] = rest.transform;
            // Pack numbers start again at 0 after the guns, so GunCount must equal the number of
            // guns that lead ItemNames. If it is 5, item 6 becomes pack 1.
            GameObject model = i < Store.GunCount ? GunFactory.Gun(i) : Pack(i - Store.GunCount);
            // Gun and pack models serve as templates; the stage shows a copy, placed at the item's
            // rest point.
            GameObject item = EngineObject.Instantiate(model, rest.transform.position, rest.transform.rotation);
            item.name = "StoreItem" + i;
            item.transform.SetParent(stage.transform, true);
            // Done on the finished copy, so its child parts are covered and the template keeps its
            // own layer.
            SetLayer(item.transform);
            items[i] = item;
        }

        return (cam.gameObject, texture, target.transform, items, rests);
    }

    /// <summary>The packs: a small box of rounds, a box of rounds with its lid off, and a wooden crate.</summary>
    private static GameObject Pack(int n)
    {
        var brass = new Color(0.8f, 0.65f, 0.25f);
        // Builds a template to be copied, not an object for the scene; the parts below are placed
        // relative to it.
        GameObject pack = GameObject.CreateTemplate("Pack" + n);
        Transform t = pack.transform;
        switch (n)
        {
            case 0:
                SceneKit.Box("Box", new Vector3(0f, -0.06f, 0f), new Vector3(0.34f, 0.2f, 0.22f), new Color(0.3f, 0.38f, 0.22f), t);
                // The box's front face is at z = -0.11. Centring the label at -0.111 lets it stand
                // slightly proud, so the two surfaces do not flicker against each other.
                SceneKit.Box("Label", new Vector3(0f, -0.05f, -0.111f), new Vector3(0.22f, 0.08f, 0.005f), new Color(0.9f, 0.8f, 0.2f), t);
                break;
            case 1:
                // With a height of 0.2 and a centre at -0.1, the top of the box lies at y = 0, and
                // the rounds are centred just above it.
                SceneKit.Box("Box", new Vector3(0f, -0.1f, 0f), new Vector3(0.5f, 0.2f, 0.32f), new Color(0.55f, 0.12f, 0.1f), t);
                for (int r = 0; r < 4; r++)
                {
                    for (int c = 0; c < 6; c++)
                    {
                        // Six columns by four rows make 24 rounds, centred from x = -0.18 to 0.18
                        // and from z = -0.1 to 0.098, inside the box's 0.5 by 0.32.
                        SceneKit.Shape("Round", PrimitiveType.Cylinder, new Vector3(-0.18f + (c * 0.072f), 0.04f, -0.1f + (r * 0.066f)), new Vector3(0.045f, 0.05f, 0.045f), brass, t);
                    }
                }

                break;
            // Takes pack 2 and any higher number, so an item added to the end of the tables shows
            // up as another crate.
            default:
                var wood = new Color(0.5f, 0.34f, 0.17f);
                SceneKit.Box("Crate", Vector3.Zero, new Vector3(0.7f, 0.42f, 0.46f), wood, t);
                // The bands are 0.44 high against the crate's 0.42, so they stick out by 0.01
                // above and below, and they stand slightly in front of its face at z = -0.23.
                SceneKit.Box("BandL", new Vector3(-0.26f, 0f, -0.232f), new Vector3(0.06f, 0.44f, 0.01f), new Color(0.3f, 0.2f, 0.1f), t);
                SceneKit.Box("BandR", new Vector3(0.26f, 0f, -0.232f), new Vector3(0.06f, 0.44f, 0.01f), new Color(0.3f, 0.2f, 0.1f), t);
                SceneKit.Box("Stencil", new Vector3(0f, 0.02f, -0.233f), new Vector3(0.3f, 0.12f, 0.005f), new Color(0.95f, 0.85f, 0.3f), t);
                break;
        }

        return pack;
    }

    /// <summary>
    /// Walks the whole hierarchy, because the layer is set per object: a part left on another layer
    /// would be missing from the store camera's picture.
    /// </summary>
    private static void SetLayer(Transform t)
    {
        t.gameObject.layer = StoreLayer;
        for (int i = 0; i < t.childCount; i++)
        {
            SetLayer(t.GetChild(i));
        }
    }

    /// <summary>
    /// Makes a box with a fixed caption on the left and a figure on the right, and returns only the
    /// figure for the store to update. The position is measured from the middle of the parent's
    /// right edge, so x is negative.
    /// </summary>
    private static Text Caption(string name, Transform parent, Vector2 position, string caption)
    {
        Image back = UIFactory.Image(name + "Box", parent, new Vector2(1f, 0.5f), position, new Vector2(240f, 48f), HudBuilder.Back);
        back.raycastTarget = false;
        // The caption covers 10 to 130 of the box's 240 units and the figure 110 to 230. They
        // share 20 units, but are aligned to opposite sides, so only long texts would meet.
        UIFactory.Label("Caption", back.transform, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(120f, 40f), caption, 20, TextAnchor.MiddleLeft, new Color(0.75f, 0.78f, 0.85f)).raycastTarget = false;
        Text value = UIFactory.Label(name, back.transform, new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(120f, 40f), "0", 26, TextAnchor.MiddleRight, Color.white);
        value.raycastTarget = false;
        return value;
    }

    /// <summary>
    /// For handlers without an argument: the method alone decides what happens, and the name only
    /// labels the object. Colour and size fall back to the plain button colour and 220 by 56.
    /// </summary>
    private static Button Bound(string name, Transform parent, Vector2 anchor, Vector2 position, string label, Behaviour target, string method, Color? color = null, Vector2? size = null)
    {
        Button b = Styled(UIFactory.Button(name, parent, anchor, position, size ?? new Vector2(220f, 56f), label, 26), color ?? ButtonColor);
        b.onClick.AddCall(target, method);
        return b;
    }

    /// <summary>
    /// The name is passed to GamePlayStore.BtnClick as well as given to the object, so it decides
    /// what the button does. It also picks the colour: "btnWatchVideo" gets the accent.
    /// </summary>
    private static void ShopButton(string name, Transform parent, Vector2 position, string label, GamePlayStore shop, bool bottom = false)
    {
        Vector2 anchor = bottom ? new Vector2(0.5f, 0.5f) : new Vector2(0.5f, 0.5f);
        Button b = Styled(UIFactory.Button(name, parent, anchor, position, new Vector2(260f, 56f), label, 22), name == "btnWatchVideo" ? ActionColor : ButtonColor);
        b.onClick.AddCall(shop, nameof(GamePlayStore.BtnClick), name);
    }

    /// <summary>
    /// Colours the background and turns the caption white, then returns the same button so that
    /// calls can be chained. A button without a "Text" child just gets the background.
    /// </summary>
    private static Button Styled(Button b, Color color)
    {
        b.targetGraphic!.color = color;
        if (b.transform.Find("Text")?.GetComponent<Text>() is { } text)
        {
            text.color = Color.white;
        }

        return b;
    }

    /// <summary>
    /// Makes a hidden message over its parent: a dim backdrop with a box inside. The box must stay
    /// the first child, because callers attach their buttons through GetChild(0). It returns the
    /// backdrop, so showing or hiding that object covers the whole dialog.
    /// </summary>
    private static Image Dialog(string name, Transform parent, string title, string body)
    {
        Image dim = UIFactory.Panel(name, parent, Dim);
        Image box = UIFactory.Image("Box", dim.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 300f), PanelColor);
        UIFactory.Label("Title", box.transform, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(560f, 50f), title, 32, TextAnchor.MiddleCenter, Heading).raycastTarget = false;
        UIFactory.Label("Body", box.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(540f, 80f), body, 22, TextAnchor.MiddleCenter, Color.white).raycastTarget = false;
        dim.gameObject.SetActive(false);
        return dim;
    }
}
