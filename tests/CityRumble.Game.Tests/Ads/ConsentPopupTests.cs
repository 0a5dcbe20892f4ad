/*
 * Plays the consent popup through several launches that share one in-memory preference store.
 * Launch replaces the driver with a new world, Run steps that world at 60 frames a second, and
 * Press finds a button by name and presses it. The tests then read the popup, the advert service
 * and the stored keys, which end in the popup's suffix. Launch has to come before Run, because it
 * creates the driver.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Storage;
using CityRumble.Game.Ads;
using CityRumble.Game.Building;
using CityRumble.Game.Tests.State;
using CityRumble.Packages.Ads;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Ads;

public sealed class ConsentPopupTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly InMemoryPrefs prefs = new();
    private GameDriver? driver;

    public void Dispose()
    {
        driver?.Dispose();
        prefs.Dispose();
    }

    [Fact]
    public void First_launch_offers_the_popup_two_seconds_in_and_the_choice_starts_the_adverts_at_once_on_later_launches()
    {
        gdprshowing consent = Launch();
        // The two runs bracket the delay: still hidden at 1.9 seconds, shown by 2.1.
        Run(1.9f);
        Assert.False(consent.gdprpopup!.activeSelf);
        Assert.False(PlayerPrefs.HasKey("openedEU"));
        Run(0.2f);
        Assert.True(consent.gdprpopup.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("openedEU"));
        Assert.False(Advertisements.Instance.isInitialized);

        Press("nonpersonalized");
        Assert.False(consent.gdprpopup.activeSelf);
        Assert.True(Advertisements.Instance.isInitialized);
        // The default of -1 tells a missing key from a stored 0, which is what the personalized
        // choice writes.
        Assert.Equal(1, PlayerPrefs.GetInt("PA#1EU", -1));
        Assert.True(Advertisements.Instance.ConsentWasSet());

        gdprshowing next = Launch();
        driver!.Frame(Dt);
        Assert.True(Advertisements.Instance.isInitialized);
        // Runs past the two-second mark, where a first launch would have shown the popup.
        Run(3f);
        Assert.False(next.gdprpopup!.activeSelf);
    }

    [Fact]
    public void Closing_the_game_with_the_popup_open_never_offers_it_again_and_leaves_the_adverts_unstarted()
    {
        Launch();
        // Long enough for the popup to open and be recorded, but no button is pressed, so the next
        // launch finds an offer without a choice.
        Run(2.5f);
        gdprshowing next = Launch();
        Run(3f);
        Assert.False(next.gdprpopup!.activeSelf);
        Assert.False(Advertisements.Instance.isInitialized);
        Assert.False(PlayerPrefs.HasKey("PA#1EU"));
    }

    [Fact]
    public void Each_suffix_keeps_its_own_record_and_a_popup_destroyed_early_still_counts_as_offered()
    {
        gdprshowing eu = Launch();
        gdprshowing other = null!;
        World.Current.Build(() =>
        {
            other = new GameObject("Other").AddComponent<gdprshowing>();
            // Suffix and popup are set inside the Build callback, before the component sees a
            // frame.
            other.europ = "US";
            other.gdprpopup = new GameObject("OtherPopup");
        });
        driver!.Frame(Dt);
        // Destroyed one frame in, well before the popup is due, so the delay runs out with nothing
        // left to show.
        EngineObject.Destroy(eu.gdprpopup);
        Run(2.2f);
        // The EU button may have gone with its popup, so a missing one is accepted. The second
        // popup is a bare object without buttons, hence the direct call below.
        Press("personalized", mustExist: false);
        other.personalized();
        Assert.Equal(1, PlayerPrefs.GetInt("openedEU"));
        Assert.Equal(1, PlayerPrefs.GetInt("openedUS"));
        Assert.Equal(0, PlayerPrefs.GetInt("PA#1US", -1));
        Assert.False(PlayerPrefs.HasKey("PA#1EU"));
    }

    [Fact]
    public void The_privacy_policy_link_opens_the_build_setting_address_through_the_safe_opener()
    {
        var opened = new List<Uri>();
        Application.urlOpener = new Opener(opened);
        try
        {
            Launch();
            Run(2.1f);
            Press("privacypolicy");
            Assert.Equal(Game.State.BuildSettings.privacyPolicyUrl, Assert.Single(opened).AbsoluteUri);
            Assert.True(World.Current.AllObjects().Single(g => g.name == "GdprPopup").activeSelf); // the choice is still to be made
        }
        finally
        {
            // The opener is static; left in place, it would go on catching addresses opened by
            // later tests.
            Application.urlOpener = null;
        }
    }

    // Every launch is a fresh world on the same store.
    private gdprshowing Launch()
    {
        // Only the driver is replaced. The prefs field lives as long as the test, which is how one
        // launch sees the keys of the one before.
        driver?.Dispose();
        driver = new GameDriver(seed: 8);
        World world = driver.world;
        world.device.width = 1280;
        world.device.height = 720;
        gdprshowing popup = null!;
        world.Build(() => popup = AdsBuilder.ConsentPopup(Engine.UI.UIFactory.Canvas("Canvas").transform));
        return popup;
    }

    private void Run(float seconds) => driver!.RunFor(seconds, Dt);

    private static void Press(string name, bool mustExist = true)
    {
        // Only objects active in the whole hierarchy count, so a button inside a hidden popup is
        // treated as missing.
        GameObject? button = World.Current.AllObjects().FirstOrDefault(g => g.name == name && g.activeInHierarchy);
        if (button is null)
        {
            Assert.False(mustExist, name + " is not on screen");
            return;
        }

        button.GetComponent<Engine.UI.Button>()!.Press();
    }

    private sealed class Opener(List<Uri> opened) : IUrlOpener
    {
        public bool Open(Uri address)
        {
            // Records the address and reports success, so no browser is started.
            opened.Add(address);
            return true;
        }
    }
}
