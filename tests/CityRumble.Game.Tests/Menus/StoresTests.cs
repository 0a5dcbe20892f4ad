/*
 * Runs the gun store, the in-game shop for health and rounds, and the video store in a small
 * GamePlay scene, and checks coins, ownership, health, rounds, time and visible panels. The
 * constructor only registers the scene's builder; the fields for the UI, store, camera and weapons
 * are filled when Start loads the scene, so each test calls Start first. Press then taps a button
 * by name and runs a frame, while Tap leaves the frame out. Outcomes are read from Data, the
 * preference store and GlobalConstant, whose static values the constructor resets for each test.
 */
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Storage;
using CityRumble.Engine.Timing;
using CityRumble.Engine.UI;
using CityRumble.Game.Audio;
using CityRumble.Game.Building;
using CityRumble.Game.Content;
using CityRumble.Game.Hud;
using CityRumble.Game.Menus;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Packages.Ads;
using CityRumble.Packages.Weapons;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Menus;

/// <summary>The gun store, the in-game shop and the video store, built as play builds them, pressed through their buttons.</summary>
public sealed class StoresTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly GameDriver driver = new(seed: 3);
    private readonly InMemoryPrefs prefs = new();
    private GameUI ui = null!;
    private Store store = null!;
    private GameObject mainCamera = null!;
    private WeaponController weapons = null!;

    private World world => driver.world;

    /// <summary>
    /// Found by its component, wherever it sits in the scene; Single throws before the scene is
    /// loaded or if a second one exists.
    /// </summary>
    private GamePlayStore shop => world.AllObjects().Select(g => g.GetComponent<GamePlayStore>()).Single(s => s != null)!;

    private WatchVideoStore videos => world.AllObjects().Select(g => g.GetComponent<WatchVideoStore>()).Single(s => s != null)!;

    /// <summary>
    /// Number of sounds playing now. Comparing it before and after a tap tells whether the tap made
    /// a click.
    /// </summary>
    private int voices => AudioSystem.For(world).voiceCount;

    public StoresTests()
    {
        GlobalConstant.ResetForTests();
        // The builder runs at load time, not here. The HUD and the camera have to come before the
        // store, which is built around both.
        world.AddScene("GamePlay", _ =>
        {
            SoundManger.Create(SoundBank.Shared);
            Transform canvas = UIFactory.Canvas("Canvas").transform;
            ui = HudBuilder.Build(canvas, new GameObject("Controls", canvas));
            mainCamera = new GameObject("Main Camera");
            store = StoreBuilder.Build(canvas, ui, mainCamera);
            weapons = new GameObject("PlayerGuns").AddComponent<WeaponController>();
            // Marks these weapons as the player's; the purchase test later looks for the bought
            // gun in them.
            weapons.isPlayer = true;
        });
    }

    public void Dispose()
    {
        // A test may end with a store still holding time at zero, and the scale is static.
        Time.timeScale = 1f;
        prefs.Dispose();
        driver.Dispose();
    }

    private void Start(int coins = 0)
    {
        // Stored before the scene loads, so whatever reads the balance while being built sees the
        // test's amount.
        prefs.Store.SetInt("coins", coins);
        world.LoadSceneNow("GamePlay");
        driver.Frame(Dt);
    }

    private void OpenGunStore()
    {
        // The flag is set by hand instead of walking a player to the shop, and it gets a frame to
        // take effect before the button is looked up.
        GlobalConstant.isOnGunShopingPoint = true;
        driver.Frame(Dt);
        Press("btnGunShop");
    }

    /// <summary>
    /// Throws when no active object has the name, so each press also checks that the button is on
    /// screen.
    /// </summary>
    private GameObject Find(string name) => world.AllObjects().First(g => g.name == name && g.activeInHierarchy);

    private bool Shown(string name) => world.AllObjects().Any(g => g.name == name && g.activeInHierarchy);

    // Pressed without a frame after, so the sound it plays is still counted among the voices.
    private void Tap(string name) => Find(name).GetComponent<Button>()!.Press();

    private void Press(string name)
    {
        Tap(name);
        driver.Frame(Dt);
    }

    /// <summary>
    /// Steps one item at a time until the index matches. The target must lie between 0 and the last
    /// item: at either end the index stops moving, and a loop with a target beyond it would not
    /// finish.
    /// </summary>
    private void Browse(int to)
    {
        while (store.index < to)
        {
            Press("nextButton");
        }

        while (store.index > to)
        {
            Press("PreviousButton");
        }
    }

    [Fact]
    public void The_first_opening_shows_gun_0_owned_and_next_at_the_last_item_keeps_the_index_silently()
    {
        Start();
        OpenGunStore();
        Assert.True(Shown("GunShopPannel"));
        Assert.True(store.weaponCamera!.activeSelf);
        Assert.False(mainCamera.activeSelf);
        Assert.Equal(0, store.index);
        Assert.False(Shown("Buy"));
        Assert.False(Shown("PricePannel"));

        Browse(store.Items.Length - 1);
        Assert.True(Shown("Buy"));
        // Clicks from browsing may still be sounding, so the checks compare with this count and
        // not with zero.
        int before = voices;
        // At the last item the button can still be pressed, but it must neither move the index nor
        // click. The step back that follows adds exactly one voice, which shows that the count
        // does notice clicks.
        Tap("nextButton");
        Assert.Equal(before, voices);
        Assert.Equal(store.Items.Length - 1, store.index);
        Tap("PreviousButton");
        Assert.Equal(before + 1, voices);
    }

    [Fact]
    public void The_pack_of_500_bought_twice_adds_1000_and_keeps_its_buy_button()
    {
        // Exactly two packs' worth, so the second purchase also covers a balance equal to the
        // price and ends at 0 coins.
        Start(coins: 2 * StoreBuilder.ItemPrices[6]);
        OpenGunStore();
        Browse(6);
        // Read after opening, so the check holds whatever number of rounds play starts with.
        int ammo = GlobalConstant.ammoCount;
        Press("Buy");
        Press("Buy");
        Assert.Equal(ammo + 1000, GlobalConstant.ammoCount);
        Assert.Equal(ammo + 1000, prefs.Store.GetInt("Ammo", -1));
        Assert.Equal(0, prefs.Store.GetInt("coins", -1));
        Assert.True(Shown("Buy"));
        // A pack never joins the owned items, which is why Buy stays and the second press works;
        // only gun 0 is listed.
        Assert.Equal([0], Data.Instance.GetPurchaseItemList());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void A_gun_bought_with_exactly_its_price_is_owned_and_taken_up_first_and_a_coin_short_raises_the_error(int spare, bool enough)
    {
        // The spare coins are added to the price: -1 is one coin short, 0 is the exact price. Here
        // the exact price is enough, whereas the fighter selection refuses it.
        int price = StoreBuilder.ItemPrices[1];
        Start(coins: price + spare);
        OpenGunStore();
        Browse(1);
        int ammo = GlobalConstant.ammoCount;
        Press("Buy");
        // A refusal must leave the balance and the owned list untouched, and the error must close
        // on Cancel.
        if (spare < 0)
        {
            Assert.True(Shown("ErrorPannel"));
            Assert.Equal(price - 1, Data.Instance.GetCoins());
            Assert.Equal([0], Data.Instance.GetPurchaseItemList());
            Press("CancelBtn");
            Assert.False(Shown("ErrorPannel"));
            return;
        }

        Assert.True(enough || spare == 0);
        Assert.Equal(spare, Data.Instance.GetCoins());
        Assert.Equal([0, 1], Data.Instance.GetPurchaseItemList());
        // A gun comes with rounds of its own, added to those already carried.
        Assert.Equal(ammo + Store.RoundsWithAGun, GlobalConstant.ammoCount);
        Assert.Equal(1, prefs.Store.GetInt("Guns", -1));
        Assert.Equal([0, 1], weapons.purchasedGuns);
        Assert.Equal(0, weapons.CurrentWeapon);
        Assert.False(Shown("Buy"));
        // Browsing away and back shows that Buy is hidden because this item is owned, not merely
        // because a purchase was just made.
        Browse(2);
        Assert.True(Shown("Buy"));
        Browse(1);
        Assert.False(Shown("Buy"));
        Assert.False(Shown("PricePannel"));
    }

    [Fact]
    public void The_item_shown_glides_to_the_display_point_and_turns_and_close_puts_it_back_and_the_play_camera_on()
    {
        Start();
        OpenGunStore();
        GameObject gun = store.Items[0]!;
        // The distance left to travel just after opening; the later check is relative to it, so it
        // does not depend on where the item rests.
        float start = System.Numerics.Vector3.Distance(gun.transform.position, store.targetPos!.position);
        // Ninety frames, in which the item must cover at least 99 percent of that distance.
        driver.RunFor(1.5f, Dt);
        Assert.True(System.Numerics.Vector3.Distance(gun.transform.position, store.targetPos.position) < start * 0.01f);
        Assert.NotEqual(store.ItemsPos[0]!.rotation, gun.transform.rotation);

        // The others stay at rest.
        Assert.True(System.Numerics.Vector3.Distance(store.ItemsPos[3]!.position, store.Items[3]!.transform.position) < 1e-3f);
        Press("Close");
        // One frame after closing the item is already at rest, so it is put back at once and does
        // not glide.
        Assert.True(System.Numerics.Vector3.Distance(store.ItemsPos[0]!.position, gun.transform.position) < 1e-3f);
        Assert.True(mainCamera.activeSelf);
        Assert.False(store.weaponCamera!.activeSelf);
        Assert.False(Shown("GunShopPannel"));
        Assert.True(ui.panels.mainPannel!.activeSelf);
        Assert.False(GlobalConstant.isOnGunShopingPoint);
    }

    [Theory]
    [InlineData("Quater", 499, 100f, 499, 100f, "NotEnoghMoneyPannel")]
    [InlineData("Quater", 500, 10f, 0, 25f, "PurchaseMsg")]
    [InlineData("Quater", 500, 24.9f, 0, 25f, "PurchaseMsg")]
    [InlineData("Quater", 500, 25f, 500, 25f, "PlayerHeatlhNofiy")]
    [InlineData("Half", 1000, 40f, 100, 50f, "PurchaseMsg")]
    [InlineData("Full", 1499, 10f, 1499, 10f, "NotEnoghMoneyPannel")]
    [InlineData("Full", 1500, 99f, 0, 100f, "PurchaseMsg")]
    public void A_health_size_sets_the_health_only_when_it_raises_it_and_the_coins_cover_it(string size, int coins, float health, int coinsAfter, float healthAfter, string panel)
    {
        Start(coins);
        Press("btnInGamePannel");
        // Set once the shop is open, so the size is judged against the health given in the case.
        GlobalConstant.playerHealth = health;
        // A size names a level to reach, not an amount to add: Quater lifts 24.9 to 25 for the
        // full 500, and at 25 it is refused with the coins kept. Half takes 40 to 50 and leaves
        // 1000 - 900 = 100.
        Press(size);
        Assert.Equal(coinsAfter, Data.Instance.GetCoins());
        Assert.Equal(healthAfter, GlobalConstant.playerHealth);
        Assert.True(Shown(panel));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("quater")]
    [InlineData("Quarter")]
    public void A_name_outside_the_health_sizes_does_nothing_not_even_the_click(string? name)
    {
        // Enough for any size in the table above, and the health is low, so only the name can be
        // the reason for doing nothing.
        Start(coins: 5000);
        GlobalConstant.playerHealth = 10f;
        int before = voices;
        // Called directly, since these names come from the case and not from a button. The match
        // is exact: Quater is known, quater and Quarter are not.
        shop.HealthitemBtnClick(name);
        Assert.Equal(before, voices);
        Assert.Equal(5000, Data.Instance.GetCoins());
        Assert.Equal(10f, GlobalConstant.playerHealth);
    }

    [Fact]
    public void The_shop_stops_play_while_open_sells_rounds_into_the_store_at_once_and_stores_them_on_a_focus_change()
    {
        // Exactly one pack's price, so the first purchase succeeds and the second has nothing left
        // to pay with.
        Start(coins: StoreBuilder.PackPrices[1]);
        Press("btnInGamePannel");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(GlobalConstant.isPause);
        Assert.False(ui.panels.mainPannel!.activeSelf);
        Assert.Equal("Bullet " + StoreBuilder.PackRounds[1], shop.strenthTextList[1]!.text);
        int ammo = GlobalConstant.ammoCount;
        Press("btnAmmo1");
        Assert.Equal(ammo + StoreBuilder.PackRounds[1], GlobalConstant.ammoCount);
        Assert.Equal(GlobalConstant.ammoCount, prefs.Store.GetInt("Ammo", -1));
        Assert.True(Shown("PurchaseMsg"));
        // Dismisses the purchase message before the next try.
        Press("btnContinue");
        Press("btnAmmo1");
        Assert.True(Shown("NotEnoghMoneyPannel"));

        // Changed in memory only, so the stored value can match only if the change of focus wrote
        // it. Losing and regaining focus each get a different number, so neither write can hide
        // behind the other.
        GlobalConstant.ammoCount = 77;
        world.SetFocus(false);
        Assert.Equal(77, prefs.Store.GetInt("Ammo", -1));
        GlobalConstant.ammoCount = 78;
        world.SetFocus(true);
        Assert.Equal(78, prefs.Store.GetInt("Ammo", -1));

        // The refusal is dismissed first, then the shop is closed; closing is what sets time
        // running and brings the main panel back.
        Press("btnNotNow");
        Press("btnClose");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(GlobalConstant.isPause);
        Assert.True(ui.panels.mainPannel.activeSelf);
    }

    [Theory]
    [InlineData("btnInGamePannel", "GamePlayStore")]
    [InlineData("BtnWatchVideoPannel", "WatchVideoStore")]
    public void Escape_over_an_open_store_does_not_pause_under_it_so_closing_the_store_brings_play_back(string opener, string panel)
    {
        Start();
        Press(opener);
        // Held for one frame and released in the next, so both the press and the release pass
        // while the store is open.
        world.input.SetKey(KeyCode.Escape, true);
        driver.Frame(Dt);
        world.input.SetKey(KeyCode.Escape, false);
        driver.Frame(Dt);
        Assert.False(ui.panels.pausePannel!.activeSelf);
        Assert.True(Shown(panel));
    }

    [Theory]
    [InlineData(90f, 49, 90f, 49, "NotEnoghMoneyPannel")]
    [InlineData(90f, 50, 100f, 0, "PurchaseMsg")]
    [InlineData(100f, 50, 100f, 50, "PlayerHeatlhNofiy")]
    public void The_refill_charges_its_50_only_when_they_are_there(float health, int coins, float healthAfter, int coinsAfter, string panel)
    {
        Start(coins);
        Press("btnInGamePannel");
        GlobalConstant.playerHealth = health;
        // The refill goes straight to 100 for 50 coins: 49 coins are refused, and at full health
        // the 50 are kept.
        Press("btnHealth");
        Assert.Equal(healthAfter, GlobalConstant.playerHealth);
        Assert.Equal(coinsAfter, Data.Instance.GetCoins());
        Assert.True(Shown(panel));
    }

    [Fact]
    public void Four_videos_for_a_target_of_four_pay_once_the_offers_count_apart_and_a_counter_past_its_target_never_pays()
    {
        Start();
        // The arrays start at 0 while offers and their stored counters start at 1: offer 2 has
        // index 1, so 4 videos pay 250.
        videos.numberOfvideo = [3, 4, 5, 6];
        videos.reward = [100, 250, 400, 700];
        // Offer 3 starts at 9, already past its target of 5.
        prefs.Store.SetInt("GetWatchVideo3", 9);
        // Set after the scene is loaded and before the first offer; this source finishes each
        // video at once, so one press is one watched video.
        Advertisements.Instance.UseSource(new Watched());
        Press("BtnWatchVideoPannel");
        for (int i = 0; i < 4; i++)
        {
            Press("watc2");
            Assert.Equal(2, GlobalConstant.watchVideo);
        }

        Assert.Equal(250, Data.Instance.GetCoins());
        // Reaching the target pays and puts the counter back to 0, so the next round starts
        // afresh.
        Assert.Equal(0, prefs.Store.GetInt("GetWatchVideo2", -1));
        Assert.Equal(0, prefs.Store.GetInt("GetWatchVideo1", 0));
        Press("watc1");
        Assert.Equal(1, prefs.Store.GetInt("GetWatchVideo1", -1));
        Press("watc3");
        // 9 becomes 10 and the balance stays at 250, because a counter that has passed its target
        // does not pay.
        Assert.Equal(10, prefs.Store.GetInt("GetWatchVideo3", -1));
        Assert.Equal(250, Data.Instance.GetCoins());
        Assert.Equal("10", videos.watchvideoCount[2]!.text);
    }

    [Fact]
    public void Cancel_from_the_display_resumes_play_and_cancel_from_the_gun_store_goes_back_there_with_time_as_it_was()
    {
        Start();
        Press("BtnWatchVideoPannel");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(GlobalConstant.isPause);
        Press("btnCancel");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(GlobalConstant.isPause);
        Assert.False(Shown("WatchVideoStore"));
        Assert.True(ui.panels.mainPannel!.activeSelf);

        OpenGunStore();
        // Opening the videos from the gun store hides it and sets isGunStor, which marks the way
        // back for Cancel.
        Press("WatchVideo");
        Assert.True(Shown("WatchVideoStore"));
        Assert.False(Shown("GunStor"));
        Assert.True(GlobalConstant.isGunStor);
        Press("btnCancel");
        Assert.True(Shown("GunStor"));
        Assert.False(Shown("WatchVideoStore"));
        Assert.False(GlobalConstant.isGunStor);
        // This way back also has to leave time running and the pause flag clear.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(GlobalConstant.isPause);
    }

    [Fact]
    public void Without_a_connection_an_offer_shows_the_error_and_asks_for_no_video()
    {
        Start();
        // Set after Start, because the video store exists only once the scene is loaded.
        videos.online = false;
        Press("BtnWatchVideoPannel");
        Press("watc1");
        Assert.True(Shown("ErroPanel"));
        // The offer has to stop before it reaches an advert; the counter is checked at the end for
        // the same reason.
        Assert.False(Advertisements.anyShowing);
        Press("btnErrorOk");
        Assert.False(Shown("ErroPanel"));
        Assert.Equal(0, prefs.Store.GetInt("GetWatchVideo1", 0));
    }

    /// <summary>
    /// Adverts that are always ready and answer before the call returns, each video as watched to
    /// the end, so tests using it need not keep a callback or wait for one.
    /// </summary>
    private sealed class Watched : IAdvertSource
    {
        public string advertiser => "Test";

        public bool interstitialReady => true;

        public bool rewardedVideoReady => true;

        public void Initialize(bool? personalised)
        {
        }

        public void ShowInterstitial(Action closed) => closed();

        public void ShowRewardedVideo(Action<bool> finished) => finished(true);
    }
}
