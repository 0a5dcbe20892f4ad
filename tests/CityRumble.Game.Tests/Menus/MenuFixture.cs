using CityRumble.Engine.Core;
using CityRumble.Engine.UI;
using CityRumble.Game.Menus;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Packages.Ads;

namespace CityRumble.Game.Tests.Menus;

/// <summary>The real menu scene in a fresh world, over an in-memory store, with adverts under the test's control.</summary>
public sealed class MenuFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>A cheap scene the selection can hand over to, in place of the whole city.</summary>
    public const string Probe = "Probe";

    public MenuFixture(InMemoryPrefs prefs, FakeAdverts? adverts = null)
    {
        Prefs = prefs;
        GlobalConstant.ResetForTests();
        Launch(adverts);
    }

    public InMemoryPrefs Prefs { get; }

    public World world { get; private set; } = null!;

    public MainMenu menu => EngineObject.FindObjectOfType<MainMenu>()!;

    public ObjectSelection selection => EngineObject.FindObjectOfType<ObjectSelection>()!;

    /// <summary>A new launch on the same store: a new world, the menu built again.</summary>
    public void Launch(FakeAdverts? adverts = null)
    {
        world = World.Reset(11);
        world.device.width = 1280;
        world.device.height = 720;
        GameSetup.Install(world);
        world.AddExtraScene(Probe, _ => new GameObject("ProbeRoot"));
        world.LoadSceneNow("Menu");
        if (adverts is not null)
        {
            Advertisements.Instance.UseSource(adverts);
        }

        selection.playScene = Probe;
        selection.firstRunScene = Probe;
        world.Frame(Dt);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            world.Frame(Dt);
        }
    }

    public bool Shown(string name) => world.AllObjects().Any(g => g.name == name && g.activeInHierarchy);

    /// <summary>Presses the button of that name as a player would, then lets a frame pass.</summary>
    public void Press(string name)
    {
        GameObject? button = world.AllObjects().FirstOrDefault(g => g.name == name && g.activeInHierarchy && g.GetComponent<Button>() is not null);
        Assert.True(button is not null, name + " is not on screen");
        button!.GetComponent<Button>()!.Press();
        world.Frame(Dt);
    }

    public void Dispose()
    {
        Engine.Timing.Time.timeScale = 1f;
    }

    /// <summary>Adverts that are ready or not as the test says and answer only when told to.</summary>
    public sealed class FakeAdverts : IAdvertSource
    {
        public bool ready = true;
        public Action? closeInterstitial;
        public Action<bool>? finishVideo;

        public string advertiser => "Test";

        public bool interstitialReady => ready;

        public bool rewardedVideoReady => ready;

        public void Initialize(bool? personalised)
        {
        }

        public void ShowInterstitial(Action closed) => closeInterstitial = closed;

        public void ShowRewardedVideo(Action<bool> finished) => finishVideo = finished;
    }
}
