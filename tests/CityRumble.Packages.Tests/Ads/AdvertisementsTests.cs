/*
 * Exercises the adverts service from request to answer, with the house adverts and with a scripted
 * source. A request is made, frames are run by hand, and the callbacks record who answered and at
 * what unscaled time, so tests can check both the count and the moment. The mode and the
 * preference store are static state shared with other tests; the constructor sets them and Dispose
 * puts them back.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Storage;
using CityRumble.Engine.Timing;
using CityRumble.Engine.UI;
using CityRumble.Packages.Ads;

namespace CityRumble.Packages.Tests.Ads;

public sealed class AdvertisementsTests : WorldFixture, IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the store that was in use
    /// before the constructor swaps in the in-memory one.
    /// </summary>
    private readonly PreferenceStore previousPrefs = PlayerPrefs.Current;
    private readonly PreferenceStore prefs = PreferenceStore.InMemory();
    private readonly List<(bool completed, string advertiser, double at)> videos = [];
    private readonly List<(string advertiser, double at)> closes = [];

    public AdvertisementsTests()
    {
        PlayerPrefs.Use(prefs);
        Advertisements.mode = AdsMode.Ready;
        world.device.width = 1280;
        world.device.height = 720;
    }

    /// <summary>
    /// Looked up on each use and not cached, because some tests reset the world and need the
    /// instance that belongs to the new one.
    /// </summary>
    private Advertisements ads => Advertisements.Instance;

    /// <summary>
    /// Naming IDisposable again on this class makes a call through the interface land here and not
    /// on the base method. The base is therefore called by hand, last, once the static state is
    /// restored.
    /// </summary>
    public new void Dispose()
    {
        Advertisements.mode = AdsMode.Ready;
        // The earlier store goes back before the in-memory one is disposed, so the current store
        // is never a disposed one.
        PlayerPrefs.Use(previousPrefs);
        prefs.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_video_watched_to_the_end_reports_completed_once_after_five_seconds_of_real_time_at_time_scale_0()
    {
        Assert.True(ads.IsRewardedVideoAvailable());
        ads.ShowRewardedVideo(Video);
        Time.timeScale = 0f;
        Frames(4f);
        Assert.Empty(videos);
        Assert.True(ads.isShowing);
        Assert.NotNull(Find(HouseAdverts.VideoName));

        // This brings the total to 8 s, well past the end of the video, so a repeated answer would
        // show up as a second entry.
        Frames(4f);
        (bool completed, string advertiser, double at) = Assert.Single(videos);
        Assert.True(completed);
        Assert.Equal("CityRumble", advertiser);
        // The range allows three frames, 0.05 s, for opening the advert and delivering the answer.
        Assert.InRange(at, 5.0, 5.0 + (3 * Dt));
        Assert.Equal(0f, world.time.time); // the game stood still the whole time
        Assert.False(ads.isShowing);
        Assert.Null(Find(HouseAdverts.VideoName));
    }

    [Fact]
    public void A_video_closed_before_its_end_reports_not_completed_once_and_never_again()
    {
        ads.ShowRewardedVideo(Video);
        Frames(2f);
        Press(HouseAdverts.CloseButtonName);
        driver.Frame(Dt);
        // Runs beyond the five seconds at which the video would have ended by itself, to show that
        // closing it cancelled that answer.
        Frames(6f);
        (bool completed, _, double at) = Assert.Single(videos);
        Assert.False(completed);
        Assert.InRange(at, 2.0, 2.0 + (2 * Dt));
    }

    [Theory]
    [InlineData(AdsMode.None, false)]
    [InlineData(AdsMode.Fail, true)]
    public void Without_a_video_to_play_the_completion_comes_back_false_in_the_same_frame_never_inside_the_call(AdsMode mode, bool available)
    {
        // The two modes differ in what they promise: None says that nothing is available, Fail
        // says an advert is ready and then cannot play it. Both must end in the same false answer.
        Advertisements.mode = mode;
        Assert.Equal(available, ads.IsRewardedVideoAvailable());
        Assert.Equal(available, ads.IsInterstitialAvailable());

        // A caller that stops time after asking must be answered after it, or time would stay stopped.
        ads.ShowRewardedVideo((done, by) =>
        {
            Video(done, by);
            Time.timeScale = 1f;
        });
        Time.timeScale = 0f;
        Assert.Empty(videos);
        driver.Frame(Dt);
        Assert.False(Assert.Single(videos).completed);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(Find(HouseAdverts.VideoName));
        Frames(6f);
        Assert.Single(videos);
    }

    [Fact]
    public void Asking_twice_answers_each_request_exactly_once()
    {
        var first = new List<bool>();
        var second = new List<bool>();
        ads.ShowRewardedVideo((c, _) => first.Add(c));
        driver.Frame(Dt);
        // The first video is already open here, so this request is answered false in the next
        // frame while the first plays on undisturbed.
        ads.ShowRewardedVideo((c, _) => second.Add(c));
        driver.Frame(Dt);
        Assert.Equal([false], second); // one advert at a time: the second is refused at once
        Assert.Empty(first);

        Frames(5.5f);
        Assert.Equal([true], first);

        // And one after the other, each plays and answers on its own.
        ads.ShowRewardedVideo((c, _) => second.Add(c));
        Frames(5.5f);
        // The false is left from the refused request; the true belongs to the new video, and the
        // first list must not have grown.
        Assert.Equal([false, true], second);
        Assert.Equal([true], first);
    }

    [Fact]
    public void An_interstitial_can_be_closed_after_two_seconds_and_reports_its_close_once()
    {
        ads.ShowInterstitial(closed => closes.Add((closed, world.time.unscaledTimeAsDouble)));
        Time.timeScale = 0f;
        // The button already exists at 1.5 s but cannot be pressed; another 0.6 s brings it to 2.1
        // s, just over the two it waits for. Time scale is 0, so the wait runs on real time.
        Frames(1.5f);
        Button close = world.AllObjects().Single(g => g.name == HouseAdverts.CloseButtonName).GetComponent<Button>()!;
        Assert.False(close.canPress);

        Frames(0.6f);
        Assert.True(close.canPress);
        close.Press();
        // A second press before any frame has run must not report a second close.
        close.Press();
        Frames(3f);
        Assert.Equal("CityRumble", Assert.Single(closes).advertiser);
        Assert.Null(Find(HouseAdverts.InterstitialName));
    }

    [Fact]
    public void An_interstitial_without_a_callback_shows_when_ready_and_is_skipped_when_not()
    {
        ads.ShowInterstitial();
        driver.Frame(Dt);
        Assert.NotNull(Find(HouseAdverts.InterstitialName));
        Frames(2.1f);
        Find(HouseAdverts.CloseButtonName)!.GetComponent<Button>()!.Press();
        driver.Frame(Dt);
        Assert.False(ads.isShowing);

        Advertisements.mode = AdsMode.None;
        World.Reset(2);
        Advertisements.Instance.ShowInterstitial();
        // Both calls are skipped in this mode, but a caller that passed a callback may be waiting
        // for it, so it is still answered.
        Advertisements.Instance.ShowInterstitial(closed => closes.Add((closed, 0)));
        World.Current.Frame(Dt);
        Assert.False(Advertisements.Instance.isShowing);
        Assert.Single(closes); // the one with a callback still hears back
    }

    [Fact]
    public void An_open_advert_draws_over_every_canvas_and_takes_the_pointer()
    {
        int pressed = 0;
        Canvas game = UIFactory.Canvas("GameCanvas", 500);
        Button under = UIFactory.Button("btnUnder", game.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 100f), "Under");
        under.onClick.AddListener(() => pressed++);
        driver.Frame(Dt);
        // The middle of the 1280 by 720 screen, where the button sits. The count goes to 1 here,
        // stays at 1 under the advert and reaches 2 once the advert has gone.
        Click(new Vector2(640f, 360f));
        Assert.Equal(1, pressed);

        ads.ShowRewardedVideo(Video);
        driver.Frame(Dt);
        Assert.True(HouseAdverts.SortingOrder > game.sortingOrder);
        Click(new Vector2(640f, 360f));
        Assert.Equal(1, pressed);

        Frames(5.5f);
        Click(new Vector2(640f, 360f));
        Assert.Equal(2, pressed);
    }

    [Fact]
    public void The_package_and_a_showing_video_outlive_a_scene_load()
    {
        world.AddScene("A", _ => new GameObject("a"));
        world.AddScene("B", _ => new GameObject("b"));
        world.LoadSceneNow("A");
        Advertisements first = ads;
        first.ShowRewardedVideo(Video);
        // One second before the load and 4.5 s after it add up to more than the video's five, but
        // neither part would do alone; the video must carry its progress across the scenes.
        Frames(1f);
        Assert.True(world.RequestLoad("B"));
        driver.Frame(Dt);
        Assert.Same(first, Advertisements.Instance);
        Frames(4.5f);
        Assert.True(Assert.Single(videos).completed);
    }

    [Fact]
    public void Consent_is_recorded_for_later_launches_and_handed_to_the_source_on_initialise()
    {
        var source = new ScriptedSource();
        ads.UseSource(source);
        Assert.False(ads.ConsentWasSet());
        ads.Initialize();
        // The source starts with consent set to true, so null proves that Initialize passed on
        // "not asked yet" and was not simply left out.
        Assert.Null(source.consent);

        ads.SetConsent(false);
        World.Reset(5); // the next launch
        // The source is handed over again after the reset, and before Initialize, which is the
        // call that passes the stored consent to it.
        Advertisements.Instance.UseSource(source);
        Assert.True(Advertisements.Instance.ConsentWasSet());
        Advertisements.Instance.Initialize();
        Assert.False(source.consent);
        Assert.True(Advertisements.Instance.isInitialized);
    }

    [Fact]
    public void A_source_that_answers_twice_or_throws_still_gives_exactly_one_answer()
    {
        var source = new ScriptedSource { answerTwice = true };
        ads.UseSource(source);
        ads.ShowRewardedVideo(Video);
        driver.Frame(Dt);
        // The source says true and then false within one call; the first answer stands and the
        // second only leaves a warning.
        Assert.True(Assert.Single(videos).completed);
        Assert.True(log.Contains("Ads: the advert source answered a request twice; the second answer is dropped", LogLevel.Warning));

        videos.Clear();
        source.answerTwice = false;
        source.throws = true;
        ads.ShowRewardedVideo(Video);
        driver.Frame(Dt);
        // An exception from the source is turned into a false answer, so the caller is not left
        // waiting.
        Assert.False(Assert.Single(videos).completed);
        Assert.False(ads.isShowing);

        // A callback that fails is logged, and the next answer still arrives.
        source.throws = false;
        ads.ShowRewardedVideo((_, _) => throw new InvalidOperationException("caller fault"));
        ads.ShowInterstitial(c => closes.Add((c, 0)));
        driver.Frame(Dt);
        Assert.Single(closes);
    }

    private void Video(bool completed, string advertiser) => videos.Add((completed, advertiser, world.time.unscaledTimeAsDouble));

    /// <summary>
    /// Rounded, not truncated, so that a division landing just under a whole number does not lose a
    /// frame: 0.6 s gives 36 frames.
    /// </summary>
    private void Frames(float seconds) => RunFrames((int)MathF.Round(seconds / Dt), Dt);

    /// <summary>
    /// Inactive objects are passed over, so null means "not on screen", whether the advert was
    /// destroyed or just hidden.
    /// </summary>
    private GameObject? Find(string name) => world.AllObjects().FirstOrDefault(g => g.name == name && g.activeInHierarchy);

    private void Press(string name) => Find(name)!.GetComponent<Button>()!.Press();

    /// <summary>
    /// Press and release are put in separate frames, since both changes within one frame would
    /// leave the button up by the time input is read.
    /// </summary>
    private void Click(Vector2 at)
    {
        world.input.SetPointer(at);
        world.input.SetButton(0, true);
        driver.Frame(Dt);
        world.input.SetButton(0, false);
        driver.Frame(Dt);
    }

    /// <summary>
    /// Answers inside the call, without any playing time, so tests of the answer rules need only
    /// one frame. The flags make it answer twice or throw before answering.
    /// </summary>
    private sealed class ScriptedSource : IAdvertSource
    {
        public bool? consent = true;
        public bool answerTwice;
        public bool throws;

        public string advertiser => "Scripted";

        public bool interstitialReady => true;

        public bool rewardedVideoReady => true;

        public void Initialize(bool? personalised) => consent = personalised;

        public void ShowInterstitial(Action closed) => closed();

        public void ShowRewardedVideo(Action<bool> finished)
        {
            if (throws)
            {
                throw new InvalidOperationException("network down");
            }

            finished(true);
            if (answerTwice)
            {
                finished(false);
            }
        }
    }
}
