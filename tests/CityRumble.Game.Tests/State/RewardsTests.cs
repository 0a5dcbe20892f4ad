/*
 * Checks what InAppsData.RewardedAdWatched pays for the kind pending in GlobalConstant.watchVideo,
 * when the rating prompt appears and what pressing it does, and that the reward dispatcher
 * survives scene changes. Coins and offer counters go through Data into an in-memory PlayerPrefs
 * store, while rounds are read from GlobalConstant.ammoCount. Kinds 1 to 4 are offers that need a
 * WatchVideoStore in the scene, so tests that expect them to count call Store first.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Storage;
using CityRumble.Game.Building;
using CityRumble.Game.Menus;
using CityRumble.Game.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.State;

public sealed class RewardsTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 6);
    /// <summary>
    /// Created after driver, so the store it later restores is the one current at that point;
    /// Dispose therefore releases it before driver.
    /// </summary>
    private readonly InMemoryPrefs prefs = new();

    private World world => driver.world;

    public RewardsTests()
    {
        GlobalConstant.ResetForTests();
        world.device.width = 1280;
        world.device.height = 720;
    }

    public void Dispose()
    {
        // The opener is static: left in place, a later test would still reach this one's recorder.
        Application.urlOpener = null;
        GlobalConstant.ResetForTests();
        prefs.Dispose();
        driver.Dispose();
    }

    // kind, coins after, ammunition after, the four offer counters after; from 40 coins, 7 rounds, counters 0.
    [Theory]
    [InlineData(1, 40, 7, new[] { 1, 0, 0, 0 })]
    [InlineData(2, 40, 7, new[] { 0, 1, 0, 0 })]
    [InlineData(3, 40, 7, new[] { 0, 0, 1, 0 })]
    [InlineData(4, 40, 7, new[] { 0, 0, 0, 1 })]
    [InlineData(5, 90, 7, new[] { 0, 0, 0, 0 })]
    [InlineData(6, 40, 17, new[] { 0, 0, 0, 0 })]
    [InlineData(0, 40, 7, new[] { 0, 0, 0, 0 })]
    [InlineData(7, 40, 7, new[] { 0, 0, 0, 0 })]
    public void A_watched_video_pays_by_the_pending_kind(int kind, int coins, int ammo, int[] counters)
    {
        Store();
        Data.Instance.SetCoins(40);
        GlobalConstant.ammoCount = 7;
        GlobalConstant.watchVideo = kind;
        InAppsData.RewardedAdWatched();

        // Kind 5 adds 50 coins and kind 6 adds 10 rounds. Kinds 1 to 4 raise their counter by one,
        // short of each target in Store, so no coins come yet. Kinds 0 and 7 change nothing,
        // though the log line is still written.
        Assert.Equal(coins, Data.Instance.GetCoins());
        Assert.Equal(ammo, GlobalConstant.ammoCount);
        Assert.Equal(counters, Counters());
        Assert.Equal(kind, GlobalConstant.watchVideo); // the kind stays pending for the next video
        Assert.False(PlayerPrefs.HasKey("Ammo")); // rounds live in play until the display stores them
        Assert.Single(prefs.Log.Entries, e => e.Message == "Reward Received");
    }

    [Fact]
    public void An_offer_pays_its_coins_when_its_count_reaches_the_target_exactly_and_starts_again()
    {
        Store();
        GlobalConstant.watchVideo = 2;
        int[] shown = new int[4];
        for (int i = 0; i < 4; i++)
        {
            InAppsData.RewardedAdWatched();
            shown[i] = Counters()[1];
        }

        // Kind 2 uses the second entries in Store, target 3 and reward 200: the count goes 1, 2,
        // then reaches 3, pays and returns to 0, and the fourth video starts the next round at 1.
        Assert.Equal([1, 2, 0, 1], shown);
        Assert.Equal(200, Data.Instance.GetCoins());
        Assert.Equal([0, 1, 0, 0], Counters());

        // Above the target (an older, larger count) never pays.
        Data.Instance.SetWatchVideo3(9);
        GlobalConstant.watchVideo = 3;
        InAppsData.RewardedAdWatched();
        // The target here is 2. The count goes from 9 to 10 without ever equalling it, so it
        // neither pays nor starts again.
        Assert.Equal(10, Data.Instance.GetWatchVideo3());
        Assert.Equal(200, Data.Instance.GetCoins());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Without_the_store_in_the_scene_an_offer_kind_grants_nothing(int kind)
    {
        // Store is not called here, so no WatchVideoStore exists; the counters must stay at zero
        // as well as the coins.
        GlobalConstant.watchVideo = kind;
        InAppsData.RewardedAdWatched();
        Assert.Equal(0, Data.Instance.GetCoins());
        Assert.Equal(new[] { 0, 0, 0, 0 }, Counters());
    }

    [Fact]
    public void Coins_stop_at_the_largest_count_instead_of_turning_negative()
    {
        // Kind 5 adds 50, which would pass int.MaxValue by 40 and wrap to a negative count if it
        // were added unchecked.
        Data.Instance.SetCoins(int.MaxValue - 10);
        GlobalConstant.watchVideo = 5;
        InAppsData.RewardedAdWatched();
        Assert.Equal(int.MaxValue, Data.Instance.GetCoins());
    }

    /// <summary>
    /// Case and a trailing space both count in the comparison. The null row leaves the key unset.
    /// </summary>
    [Theory]
    [InlineData("YES", true)]
    [InlineData("yes", false)]
    [InlineData("Yes", false)]
    [InlineData("YES ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_rate_prompt_shows_only_for_exactly_YES(string? stored, bool shown)
    {
        if (stored is not null)
        {
            PlayerPrefs.SetString("CanshowCustomPopup", stored);
        }

        CheckRating check = null!;
        world.Build(() => check = AdsBuilder.RatePrompt(Engine.UI.UIFactory.Canvas("Canvas").transform));
        driver.Frame(1f / 60f);
        Assert.Equal(shown, check.incentiveRating!.activeSelf);
        // An unset key is logged as empty text, the same line as for a stored empty string.
        Assert.Single(prefs.Log.Entries, e => e.Message == "Value : " + (stored ?? string.Empty));
    }

    [Fact]
    public void Rating_opens_the_store_page_counts_1000_each_time_and_leaves_the_coins_alone()
    {
        var opener = new RecordingOpener();
        Application.urlOpener = opener;
        PlayerPrefs.SetString("CanshowCustomPopup", "YES");
        Data.Instance.SetCoins(25);
        // Each round has a new driver, like a new launch, while the preferences carry over:
        // coincollected reads 1000 after the first and 2000 after the second.
        for (int launch = 1; launch <= 2; launch++)
        {
            using var relaunch = new GameDriver(seed: 6 + launch);
            World next = relaunch.world;
            next.device.width = 1280;
            next.device.height = 720;
            CheckRating check = null!;
            next.Build(() => check = AdsBuilder.RatePrompt(Engine.UI.UIFactory.Canvas("Canvas").transform));
            relaunch.Frame(1f / 60f);
            Assert.True(check.incentiveRating!.activeSelf); // shown again although rated before
            // Single also fails the test if the button is missing or was built twice.
            next.AllObjects().Single(g => g.name == "btnRateNow").GetComponent<Engine.UI.Button>()!.Press();
            Assert.False(check.incentiveRating.activeSelf);
            Assert.Equal(1000 * launch, PlayerPrefs.GetInt("coincollected"));
        }

        Assert.Equal(1, PlayerPrefs.GetInt("AlreadyRated"));
        // The 1000 goes to coincollected, a different key from the coins that Data reads, so the
        // 25 stay.
        Assert.Equal(25, Data.Instance.GetCoins());
        Assert.Equal(2, opener.opened.Count);
        Assert.All(opener.opened, u => Assert.Equal(BuildSettings.storePageUrl, u.AbsoluteUri));
        Assert.StartsWith("https://", BuildSettings.storePageUrl, StringComparison.Ordinal);
    }

    [Fact]
    public void The_dispatcher_object_outlives_scene_loads_and_stays_single_when_its_scene_comes_back()
    {
        // The scene builds its rewards object at each load, so coming back to Menu creates a
        // second one beside the survivor.
        world.AddScene("Menu", _ => AdsBuilder.Rewards());
        world.AddScene("Other", _ => new GameObject("Other"));
        world.LoadSceneNow("Menu");
        driver.Frame(1f / 60f);
        InAppsData first = EngineObject.FindObjectOfType<InAppsData>()!;

        world.LoadSceneNow("Other");
        driver.Frame(1f / 60f);
        Assert.Same(first, EngineObject.FindObjectOfType<InAppsData>());

        world.LoadSceneNow("Menu");
        driver.Frame(1f / 60f);
        driver.Frame(1f / 60f);
        // It has to be the first object that remains and the newcomer that goes, so anything held
        // by the first is kept.
        Assert.Same(first, Assert.Single(EngineObject.FindObjectsOfType<InAppsData>()));
    }

    /// <summary>
    /// In the order of the offers, so the counter of kind 2 is at index 1.
    /// </summary>
    private static int[] Counters() =>
        [Data.Instance.GetWatchVideo1(), Data.Instance.GetWatchVideo2(), Data.Instance.GetWatchVideo3(), Data.Instance.GetWatchVideo4()];

    /// <summary>
    /// Builds the scene object that kinds 1 to 4 depend on and runs one frame with it. Entry i of
    /// both arrays belongs to kind i + 1. Each target is above 1, so a single video from a count of
    /// zero never pays, which the test of the kinds relies on.
    /// </summary>
    private void Store()
    {
        world.Build(() =>
        {
            WatchVideoStore store = new GameObject("WatchVideoStore").AddComponent<WatchVideoStore>();
            store.numberOfvideo = [2, 3, 2, 2];
            store.reward = [100, 200, 300, 400];
        });
        driver.Frame(1f / 60f);
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<Uri> opened = [];

        /// <summary>
        /// Records the address and reports success, so no browser is opened during a test.
        /// </summary>
        public bool Open(Uri address)
        {
            opened.Add(address);
            return true;
        }
    }
}
