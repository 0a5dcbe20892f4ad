/*
 * Tests the main menu through MenuFixture, which builds the menu over an in-memory store. Tests
 * seed the store first, since the menu reads it while being built, then press buttons or call
 * BtnClick by name and check panels, stored keys, quality and volume. Launch builds the menu again
 * over the same store, which is how a restart is imitated. Quality, volume and the address opener
 * are static engine state, so a test that installs an opener removes it in a finally block.
 */
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Storage;
using CityRumble.Engine.UI;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;

namespace CityRumble.Game.Tests.Menus;

public sealed class MainMenuTests : IDisposable
{
    private readonly InMemoryPrefs prefs = new();

    public void Dispose() => prefs.Dispose();

    /// <summary>
    /// The keys have to be written before the fixture is created, or the menu would start from an
    /// empty store.
    /// </summary>
    private MenuFixture Menu()
    {
        // Progress of a player who has played: coins, a gun bought, ammunition, two fighters owned, the third chosen.
        prefs.Store.SetInt("coins", 750);
        prefs.Store.SetInt("Guns", 2);
        Data.Instance.SetPurchasedItemList([0, 2]);
        prefs.Store.SetInt("Ammo", 40);
        prefs.Store.SetInt("purchaseItem", 2);
        return new MenuFixture(prefs);
    }

    /// <summary>
    /// Takes a snapshot for comparing progress before and after. A missing key becomes null, so a
    /// deleted value differs from a stored 0. The string reading is tried first, and the integer
    /// one is used when it comes back empty.
    /// </summary>
    private Dictionary<string, string?> Stored() =>
        new[] { "coins", "Guns", "PurchasedItem", "Ammo", "Player", "purchaseItem" }
            .ToDictionary(k => k, k => prefs.Store.HasKey(k) ? (prefs.Store.GetString(k, string.Empty) is { Length: > 0 } s ? s : prefs.Store.GetInt(k, 0).ToString(System.Globalization.CultureInfo.InvariantCulture)) : null);

    /// <summary>
    /// Names match exactly, so a different case or a trailing space does nothing. An empty string
    /// splits into one empty name, which is still passed to BtnClick.
    /// </summary>
    [Theory]
    [InlineData("btnPlay", "MainMenuPannel,lostDataPannel")]
    [InlineData("btnPlay,btnNo", "MainMenuPannel")]
    [InlineData("PlayPrevious", "SelectionPannel")]
    [InlineData("btnSetting", "SettingPannel")]
    [InlineData("btnSetting,btnBackSetting", "MainMenuPannel")]
    [InlineData("PlayPrevious,btnBackSetting", "MainMenuPannel")]
    [InlineData("btnplay", "MainMenuPannel")]
    [InlineData("PLAYPREVIOUS", "MainMenuPannel")]
    [InlineData("btnSetting ", "MainMenuPannel")]
    [InlineData("", "MainMenuPannel")]
    public void Each_name_shows_its_panels_and_keeps_the_progress_and_names_outside_the_table_do_nothing(string names, string shown)
    {
        MenuFixture m = Menu();
        Dictionary<string, string?> before = Stored();
        foreach (string name in names.Split(','))
        {
            m.menu.BtnClick(name);
            m.Frames(1);
        }

        string[] panels = ["MainMenuPannel", "SettingPannel", "SelectionPannel", "lostDataPannel"];
        // The panels are filtered in the order of the array, so the expected list must name them
        // in that order too.
        Assert.Equal(shown.Split(','), panels.Where(m.Shown));
        Assert.Equal(before, Stored());
    }

    [Theory]
    [InlineData("btnPlay", 1)]
    [InlineData("btnYes", 1)]
    [InlineData("btnNo", 1)]
    [InlineData("PlayPrevious", 1)]
    [InlineData("btnSetting", 1)]
    [InlineData("btnBackSetting", 1)]
    [InlineData("HighQuality", 1)]
    [InlineData("MidQuality", 1)]
    [InlineData("LowQuality", 1)]
    [InlineData("btnRateUs", 0)]
    [InlineData("btnrateus", 0)]
    [InlineData("Play", 0)]
    public void Every_name_of_the_table_clicks_once_but_rate_us_and_unknown_names_stay_silent(string name, int clicks)
    {
        MenuFixture m = Menu();
        // This opener records the address in a throwaway list, so that btnRateUs opens no browser
        // during the test.
        Application.urlOpener = new Opener([]);
        try
        {
            // Without its clip each click leaves a warning, which is what is counted.
            EngineObject.FindObjectOfType<Game.Audio.SoundManger>()!.S_btnclick = null;
            int Clicks() => prefs.Log.Entries.Count(e => e.Message.Contains("PlayOneShot was called with no clip", StringComparison.Ordinal));
            int before = Clicks();
            m.menu.BtnClick(name);
            Assert.Equal(clicks, Clicks() - before);
        }
        finally
        {
            Application.urlOpener = null;
        }
    }

    /// <summary>
    /// Whole levels are clamped to 0 to 2 and volumes to 0 to 1: 7 becomes 2 and -0.5 becomes 0.
    /// Clamping alone would not settle NaN, which becomes full volume. The slider must show the
    /// corrected value as well.
    /// </summary>
    [Theory]
    [InlineData(7, 1.5f, 2, 1f)]
    [InlineData(-3, -0.5f, 0, 0f)]
    [InlineData(1, float.NaN, 1, 1f)]
    public void Damaged_stored_settings_are_brought_into_range_rather_than_trusted(int storedQuality, float storedVolume, int quality, float volume)
    {
        prefs.Store.SetInt(GameSettings.QualityKey, storedQuality);
        prefs.Store.SetFloat(GameSettings.VolumeKey, storedVolume);
        MenuFixture m = new(prefs);
        Assert.Equal(quality, QualitySettings.GetQualityLevel());
        Assert.Equal(volume, AudioListener.volume);
        Assert.Equal(volume, m.menu.soundBar!.value);
    }

    /// <summary>
    /// Progress is removed, not set to zero, hence the checks for missing keys. The chosen fighter
    /// in purchaseItem stays at 2, and the coin label must already read 0 without the menu being
    /// rebuilt.
    /// </summary>
    [Fact]
    public void A_new_game_confirmed_clears_coins_guns_and_ammunition_and_keeps_the_fighters()
    {
        MenuFixture m = Menu();
        m.Press("btnPlay");
        m.Press("btnYes");

        Assert.False(prefs.Store.HasKey("coins"));
        Assert.False(prefs.Store.HasKey("Guns"));
        Assert.False(prefs.Store.HasKey("PurchasedItem"));
        Assert.False(prefs.Store.HasKey("Ammo"));
        Assert.Equal(2, prefs.Store.GetInt("purchaseItem", -1));
        Assert.Equal(0, prefs.Store.GetInt("Player", -1)); // the selection starts again at the first fighter
        Assert.True(m.Shown("SelectionPannel"));
        Assert.False(m.Shown("MainMenuPannel"));
        Assert.False(m.Shown("lostDataPannel"));
        Assert.Equal("0", m.world.AllObjects().Single(g => g.name == "totalCoins").GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData("LowQuality", 0)]
    [InlineData("MidQuality", 1)]
    [InlineData("HighQuality", 2)]
    public void A_quality_button_changes_the_draw_distance_at_once_and_the_choice_holds_after_a_restart(string button, int level)
    {
        MenuFixture m = Menu();
        // Starts from a level other than the expected one, so the check cannot pass without the
        // button having worked.
        QualitySettings.SetQualityLevel(level == 2 ? 0 : 2);
        m.Press("btnSetting");
        m.Press(button);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(QualitySettings.DrawDistance(level), QualitySettings.drawDistance);
        Assert.Equal(level, prefs.Store.GetInt(GameSettings.QualityKey, -1));

        // The next launch starts at the device's default level, and the stored choice puts it back.
        m.Launch();
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        // A level the player chose must hold, so the device may no longer adapt the quality by
        // itself.
        Assert.False(m.world.device.adaptiveQuality);
    }

    /// <summary>
    /// With no stored choice, 16000 of memory leads to level 2. With level 0 stored, the same
    /// memory must leave 0. The world is reset between the halves and the memory is overridden
    /// again after it.
    /// </summary>
    [Fact]
    public void The_memory_rule_of_play_gives_way_to_a_chosen_quality()
    {
        var world = World.Reset(5);
        SystemInfo.OverrideMemory(16000);
        world.Build(() => new GameObject("SystemMemoryManager").AddComponent<SystemMemoryManager>());
        world.Frame(MenuFixture.Dt);
        Assert.Equal(2, QualitySettings.GetQualityLevel());

        prefs.Store.SetInt(GameSettings.QualityKey, 0);
        world = World.Reset(5);
        SystemInfo.OverrideMemory(16000);
        world.Build(() => new GameObject("SystemMemoryManager").AddComponent<SystemMemoryManager>());
        world.Frame(MenuFixture.Dt);
        Assert.Equal(0, QualitySettings.GetQualityLevel());
    }

    /// <summary>
    /// An empty volume key means full volume, hence the first check of 1. One frame is enough for a
    /// new slider value to reach both the listener and the store, and the change also works while
    /// the settings panel is closed.
    /// </summary>
    [Fact]
    public void The_volume_slider_sets_the_master_volume_in_the_same_frame_on_any_panel_and_it_holds_after_a_restart()
    {
        MenuFixture m = Menu();
        Slider bar = m.menu.soundBar!;
        Assert.Equal(1f, bar.value);
        bar.value = 0.3f;
        m.Frames(1);
        Assert.Equal(0.3f, AudioListener.volume, 3);
        Assert.Equal(0.3f, prefs.Store.GetFloat(GameSettings.VolumeKey, -1f), 3);

        // Whatever panel is up: the selection is open over no settings at all.
        m.Press("PlayPrevious");
        bar.value = 0.55f;
        m.Frames(1);
        Assert.Equal(0.55f, AudioListener.volume, 3);

        m.Launch();
        Assert.Equal(0.55f, AudioListener.volume, 3);
        Assert.Equal(0.55f, m.menu.soundBar!.value, 3);
    }

    /// <summary>
    /// The slider moves by 0.001 a frame from 1 to 0.941, a way of 0.059, so a write for each
    /// hundredth makes about six and a write for each frame would make sixty. The listener still
    /// has to follow every frame, so it ends at exactly 0.941.
    /// </summary>
    [Fact]
    public void A_drag_of_the_slider_writes_the_store_once_per_hundredth_not_once_per_frame()
    {
        MenuFixture m = Menu();
        Slider bar = m.menu.soundBar!;
        int writes = 0;
        // No volume can be -1, so the first frame always counts as one write, even when the store
        // still holds nothing.
        float last = -1f;
        for (int i = 0; i < 60; i++)
        {
            bar.value = 1f - (i * 0.001f);
            m.Frames(1);
            float stored = prefs.Store.GetFloat(GameSettings.VolumeKey, 1f);
            if (stored != last)
            {
                writes++;
                last = stored;
            }
        }

        Assert.InRange(writes, 1, 8);
        Assert.Equal(0.941f, AudioListener.volume, 3);
    }

    /// <summary>
    /// The label holds digits only, with no unit or separator, which is why the expected text is
    /// formatted with the invariant culture.
    /// </summary>
    [Fact]
    public void The_menu_keeps_the_display_awake_and_shows_the_memory_size_as_a_bare_number()
    {
        MenuFixture m = Menu();
        Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
        string memory = m.menu.systemMemory!.text;
        Assert.Equal(SystemInfo.systemMemorySize.ToString(System.Globalization.CultureInfo.InvariantCulture), memory);
    }

    [Fact]
    public void Rate_us_opens_the_store_page_through_the_safe_opener()
    {
        var opened = new List<Uri>();
        // The opener is static and has to be in place before the press; Assert.Single then also
        // proves that one press opens one address.
        Application.urlOpener = new Opener(opened);
        try
        {
            MenuFixture m = Menu();
            m.Press("btnRateUs");
            Assert.True(prefs.Log.Contains("case btnRateUs chouf hna"));
            Assert.Equal(BuildSettings.storePageUrl, Assert.Single(opened).AbsoluteUri);
        }
        finally
        {
            Application.urlOpener = null;
        }
    }

    /// <summary>
    /// Collects the addresses and reports success, so the caller takes its normal path without
    /// anything leaving the test.
    /// </summary>
    private sealed class Opener(List<Uri> opened) : IUrlOpener
    {
        public bool Open(Uri address)
        {
            opened.Add(address);
            return true;
        }
    }
}
