/*
 * Exercises the fighter selection in the real menu scene: browsing, buying, the rewarded video,
 * the loading bar with its change of scene, and the movement of camera and head. Most tests begin
 * with Open, which stores the balance and the owned count before the fixture loads the scene, then
 * presses PlayPrevious to reach the selection. Results are read back from the store, the log and
 * the labels. The fake adverts are shared with the fixture, so a test ends an advert itself by
 * calling the callback the fake has kept. Dispose restores the static time scale, which an advert
 * still open would leave at zero.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.UI;
using CityRumble.Game.Building;
using CityRumble.Game.Menus;
using CityRumble.Game.Scenes;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using Time = CityRumble.Engine.Timing.Time;

namespace CityRumble.Game.Tests.Menus;

public sealed class ObjectSelectionTests : IDisposable
{
    private readonly InMemoryPrefs prefs = new();
    /// <summary>
    /// Ready unless a test says otherwise; a test that wants the bar to run at once must clear the
    /// flag before pressing SelectBtn.
    /// </summary>
    private readonly MenuFixture.FakeAdverts adverts = new();

    public void Dispose()
    {
        Time.timeScale = 1f;
        prefs.Dispose();
    }

    /// <summary>
    /// Opens the selection with a given balance and number of purchases. Both are stored first,
    /// because the menu is built and shown inside the fixture's constructor.
    /// </summary>
    private MenuFixture Open(int coins = 0, int owned = 0)
    {
        prefs.Store.SetInt("coins", coins);
        prefs.Store.SetInt("purchaseItem", owned);
        var m = new MenuFixture(prefs, adverts);
        m.Press("PlayPrevious");
        return m;
    }

    [Fact]
    public void Browsing_writes_each_step_to_Player_and_stops_silently_at_both_ends()
    {
        MenuFixture m = Open();
        // Index of the last fighter, and so also the number of steps from fighter 0 to the end.
        int last = FigureFactoryCount() - 1;
        var written = new List<int>();
        for (int i = 0; i < last; i++)
        {
            m.Press("nextButton");
            // The default of -1 tells a missing key apart from a stored index 0.
            written.Add(prefs.Store.GetInt("Player", -1));
        }

        Assert.Equal(Enumerable.Range(1, last), written);
        Assert.False(m.Shown("nextButton")); // hidden from the frame after the last step

        // At the end the operation itself does nothing: no step, no write, no click.
        int clicks = Clicks(m);
        // The step back brings the next button on screen again, so it can be pressed to return to
        // the last fighter; two real steps give two clicks.
        m.Press("PreviousButton");
        m.Press("nextButton");
        Assert.Equal(clicks + 2, Clicks(m));
        clicks = Clicks(m);
        // Called directly, because the button is hidden by now and Press would fail on it. The
        // guard has to be in the operation itself.
        m.selection.nextButton();
        Assert.Equal(last, m.selection.index);
        Assert.Equal(clicks, Clicks(m));

        for (int i = last - 1; i >= 0; i--)
        {
            m.Press("PreviousButton");
            Assert.Equal(i, prefs.Store.GetInt("Player", -1));
            // Each step also logs the index in front of the word, as in 3PlayerIndex.
            Assert.True(prefs.Log.Contains(i + "PlayerIndex"));
        }

        Assert.False(m.Shown("PreviousButton"));
        clicks = Clicks(m);
        // The same guard at the lower end, where the index must not go below 0.
        m.selection.PreviousButton();
        Assert.Equal(0, m.selection.index);
        Assert.Equal(clicks, Clicks(m));
    }

    [Fact]
    public void A_locked_fighter_shows_its_price_and_hides_the_play_button_while_still_being_written_to_Player()
    {
        MenuFixture m = Open();
        m.Press("nextButton");
        // The index is stored on browsing alone, before any purchase.
        Assert.Equal(1, prefs.Store.GetInt("Player", -1));
        Assert.True(m.Shown("pricePannel"));
        Assert.True(m.Shown("Buy"));
        Assert.False(m.Shown("SelectBtn"));
        Assert.Equal(MenuBuilder.Prices[1].ToString(System.Globalization.CultureInfo.InvariantCulture), Label(m, "priceText"));
        Assert.False(m.Shown("OwnedBadge"));
        Assert.Equal("RUNNER", Label(m, "FighterName"));
    }

    [Theory]
    // coins, owned, fighter shown, bought?, coins after, owned after
    [InlineData(500, 0, 1, false, 500, 0)] // exactly the price: not enough
    [InlineData(499, 0, 1, false, 499, 0)]
    [InlineData(501, 0, 1, true, 1, 1)]
    [InlineData(2500, 0, 3, true, 500, 1)] // further along: its price paid, one more owned
    [InlineData(1000, 1, 2, false, 1000, 1)]
    public void Buying_takes_a_balance_strictly_above_the_price(int coins, int owned, int shown, bool bought, int coinsAfter, int ownedAfter)
    {
        MenuFixture m = Open(coins, owned);
        for (int i = 0; i < shown; i++)
        {
            m.Press("nextButton");
        }

        m.Press("Buy");
        Assert.Equal(coinsAfter, prefs.Store.GetInt("coins", -1));
        // The stored number counts purchases and does not name the fighter: 2500 coins at fighter
        // 3 leave 2500 - 2000 = 500 and a count of 1.
        Assert.Equal(ownedAfter, prefs.Store.GetInt("purchaseItem", -1));
        // A refused purchase opens the error panel and leaves Buy in place; an accepted one swaps
        // Buy for SelectBtn, so the three checks move together.
        Assert.Equal(!bought, m.Shown("errorPannel"));
        Assert.Equal(bought, m.Shown("SelectBtn"));
        Assert.Equal(!bought, m.Shown("Buy"));
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), Label(m, "totalCoins"));
    }

    [Theory]
    [InlineData(true, 100, false)]
    [InlineData(false, 0, true)]
    public void The_rewarded_video_pays_100_coins_only_when_watched_and_restores_time_either_way(bool watched, int paid, bool errorLogged)
    {
        MenuFixture m = Open(coins: 20);
        m.Press("nextButton");
        // With 20 coins against a price of 500 the purchase fails, which opens the error panel
        // that holds the video button.
        m.Press("Buy");
        m.Press("BtnWatchVideo");
        Assert.Equal(0f, Time.timeScale);
        Assert.False(m.Shown("errorPannel"));
        Assert.Equal(5, GlobalConstant.watchVideo);

        // Plays the end of the video by hand; the two frames after it let the menu react before
        // anything is read. A watched video gives 20 + 100 = 120 coins, an abandoned one leaves 20
        // and logs the error.
        adverts.finishVideo!(watched);
        m.Frames(2);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(20 + paid, prefs.Store.GetInt("coins", -1));
        Assert.Equal(errorLogged, prefs.Log.Contains("The ad failed to be shown.", LogLevel.Error));
        // This line is logged in both cases and only its last word differs.
        Assert.True(prefs.Log.Contains("Closed rewarded from: Test -> Completed " + (watched ? "True" : "False")));
        Assert.Equal((20 + paid).ToString(System.Globalization.CultureInfo.InvariantCulture), Label(m, "totalCoins"));
    }

    [Fact]
    public void Without_an_interstitial_the_bar_fills_a_hundredth_a_frame_and_hands_over_at_nine_tenths()
    {
        adverts.ready = false;
        MenuFixture m = Open();
        m.Press("SelectBtn");
        Assert.True(prefs.Log.Contains("INTER GAME BEGIN not ready"));
        Assert.True(m.Shown("loadingPannel"));
        // The bar is kept in a local, since the selection is looked up in the scene at each use.
        Image bar = m.selection.loadingbar!;
        // Press has already run one frame, hence one hundredth.
        Assert.Equal(0.01f, bar.fillAmount, 4);
        // 1 + 88 frames bring the bar to 0.89, still short of the limit; the next frame reaches
        // 0.90 and changes the scene.
        m.Frames(88);
        Assert.Equal("Menu", m.world.activeScene.name);
        Assert.Equal(0.89f, bar.fillAmount, 3);
        m.Frames(1);
        Assert.Equal(MenuFixture.Probe, m.world.activeScene.name);
    }

    [Fact]
    public void A_ready_interstitial_holds_the_world_and_the_bar_until_it_closes()
    {
        MenuFixture m = Open();
        m.Press("SelectBtn");
        Assert.True(prefs.Log.Contains("void ShowINTER GAME BEGIN chouf hna"));
        Assert.Equal(0f, Time.timeScale);
        // Two seconds' worth of frames, more than the 90 the bar needs, so a bar that ignored the
        // advert would have changed the scene by now.
        m.Frames(120);
        Assert.Equal(0f, m.selection.loadingbar!.fillAmount);
        Assert.Equal("Menu", m.world.activeScene.name);

        // Closes the advert through the callback the fake kept when it was shown.
        adverts.closeInterstitial!();
        m.Frames(2);
        Assert.True(prefs.Log.Contains("Interstitial closed from: Test"));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(m.selection.isLoading);
        // Enough for the 90 frames the bar takes from empty, with some to spare.
        m.Frames(95);
        Assert.Equal(MenuFixture.Probe, m.world.activeScene.name);
    }

    [Fact]
    public void A_bar_laid_out_at_nine_tenths_hands_over_on_the_first_frame()
    {
        var m = new MenuFixture(prefs, adverts);
        // No button is pressed here: the fill level by itself is enough to trigger the change of
        // scene.
        m.selection.loadingbar!.fillAmount = 0.9f;
        m.Frames(1);
        Assert.Equal(MenuFixture.Probe, m.world.activeScene.name);
    }

    [Fact]
    public void Entering_the_menu_writes_the_first_fighter_and_the_camera_glides_to_the_one_on_show()
    {
        // An index left from earlier play must be overwritten with 0 when the menu opens, so that
        // browsing starts from the first fighter.
        prefs.Store.SetInt("Player", 4);
        var m = new MenuFixture(prefs, adverts);
        Assert.Equal(0, prefs.Store.GetInt("Player", -1));
        m.Press("PlayPrevious");
        m.Press("nextButton");
        m.Press("nextButton");
        // Four seconds for the glide, after which the camera must be within a hundredth of a unit
        // of the spot for index 2.
        m.Frames(240);
        Transform cam = m.world.AllObjects().Single(g => g.name == "Main Camera").transform;
        (System.Numerics.Vector3 eye, _) = MenuScene.CameraSpot(2);
        Assert.True((cam.position - eye).Length() < 0.01f, $"camera at {cam.position}, spot at {eye}");
    }

    [Theory]
    [InlineData(100f, -1f)]
    [InlineData(1180f, 1f)]
    public void The_fighter_on_show_turns_its_head_toward_the_pointer(float pointerX, float side)
    {
        var m = new MenuFixture(prefs, adverts);
        m.Frames(240); // the camera settles on the first fighter
        // The two cases lie 540 pixels to either side of the middle of a 1280 pixel screen, so the
        // same threshold serves both once multiplied by the side.
        m.world.input.SetPointer(new System.Numerics.Vector2(pointerX, 300f));
        m.Frames(120);
        Transform head = m.world.AllObjects().Single(g => g.name == "Fighter0").transform.Find("Hips/Spine/Chest/Head")!;

        // The fighter faces the camera, so the pointer's side of the screen is the same side of the world.
        Assert.True(head.forward.X * side > 0.15f, $"head looks along {head.forward}");
    }

    private static int FigureFactoryCount() => Game.Content.FigureFactory.count;

    /// <summary>
    /// Does not ask that the label be shown, but throws when the name is missing or held by more
    /// than one object.
    /// </summary>
    private static string Label(MenuFixture m, string name) => m.world.AllObjects().Single(g => g.name == name).GetComponent<Text>()!.text;

    /// <summary>Clicks so far: the click clip is taken away, so each click leaves a warning in the log.</summary>
    private int Clicks(MenuFixture m)
    {
        EngineObject.FindObjectOfType<Game.Audio.SoundManger>()!.S_btnclick = null;
        _ = m;
        return prefs.Log.Entries.Count(e => e.Message.Contains("PlayOneShot was called with no clip", StringComparison.Ordinal));
    }
}
