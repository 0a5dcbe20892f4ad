/*
 * Builds the menu icon and the end icons in a "Promo" scene and judges them by visibility, item
 * number and the "OpenURL" lines in the log. The constructor resets the static counters, registers
 * the scene and stores an address for games 0 to 7. A test stores the show key first and then
 * calls Load, since the icons' visibility is checked right after loading. The scene callback
 * assigns menu and ends, so they are read after Load and again after each further one.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.UI;
using CityRumble.Game.Ads;
using CityRumble.Game.Building;
using CityRumble.Game.Tests.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Ads;

/// <summary>The icons for other games: when they show, what they open, the end icons' turns and a tap during a drag.</summary>
public sealed class PromoTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly GameDriver driver = new(seed: 2);
    private readonly InMemoryPrefs prefs = new();
    private MoreGamesForMenu menu = null!;
    private MoreGamesForEnd[] ends = [];

    private World world => driver.world;

    public PromoTests()
    {
        // Both counters are static and outlive a world; without the reset, the games shown would
        // depend on which tests ran before.
        MoreGamesForEnd.number = 0;
        MoreGamesForMenu.currentIcon = 0;
        world.AddScene("Promo", _ =>
        {
            Transform canvas = UIFactory.Canvas("Canvas").transform;
            menu = PromoBuilder.MenuIcon(canvas);
            ends = PromoBuilder.EndIcons(new GameObject("End", canvas).transform);
        });
        for (int n = 0; n <= 7; n++)
        {
            prefs.Store.SetString("Game" + n + "Url", "https://example.com/game" + n);
        }
    }

    public void Dispose()
    {
        prefs.Dispose();
        driver.Dispose();
    }

    private void Load()
    {
        world.LoadSceneNow("Promo");
        driver.Frame(Dt);
    }

    /// <summary>
    /// The space after the number ends the match, so a count for game 1 would not take in an
    /// address ending in game10.
    /// </summary>
    private int Opened(int n) => prefs.Log.Entries.Count(e => e.Message.StartsWith("OpenURL https://example.com/game" + n + " ", StringComparison.Ordinal));

    /// <summary>
    /// Matches on the bare prefix, so a line that starts with "OpenURL refused" counts here as
    /// well.
    /// </summary>
    private int OpenedAny() => prefs.Log.Entries.Count(e => e.Message.StartsWith("OpenURL", StringComparison.Ordinal));

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("yes", false)]
    [InlineData("YES ", false)]
    [InlineData("NO", false)]
    [InlineData("YES", true)]
    public void The_icons_show_only_for_exactly_YES(string? value, bool shown)
    {
        // Null stands for a key that was never stored; the other values are stored exactly as
        // given.
        if (value is not null)
        {
            prefs.Store.SetString(MoreGamesForMenu.ShowKey, value);
        }

        Load();
        Assert.Equal(shown, menu.gameObject.activeSelf);
        Assert.All(ends, e => Assert.Equal(shown, e.gameObject.activeSelf));

        // Hidden icons count too.
        Assert.Equal(3, MoreGamesForEnd.number);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 7)]
    public void The_menu_icon_opens_its_game_and_the_cross_hides_it(bool same, int game)
    {
        prefs.Store.SetString(MoreGamesForMenu.ShowKey, "YES");
        Load();
        // Set after the load and still obeyed, so the flag is read when the icon is pressed: false
        // opens game 0, true opens game 7.
        menu.same = same;
        menu.GetComponent<Button>()!.Press();
        Assert.Equal(1, Opened(game));
        // Together with the line above, this shows that the press opened the expected game and
        // nothing else.
        Assert.Equal(1, OpenedAny());
        world.AllObjects().Single(g => g.name == "btnCross").GetComponent<Button>()!.Press();
        Assert.False(menu.gameObject.activeSelf);
    }

    [Fact]
    public void A_tap_during_a_drag_opens_nothing_and_one_after_it_does()
    {
        prefs.Store.SetString(MoreGamesForMenu.ShowKey, "YES");
        Load();
        Button button = menu.GetComponent<Button>()!;
        menu.BeginDrag();
        Assert.False(button.canPress);
        // Pressed in spite of canPress being false, to show that the press itself has no effect
        // during a drag.
        button.Press();
        Assert.Equal(0, OpenedAny());
        menu.EndDrag();
        button.Press();
        Assert.Equal(1, Opened(0));
    }

    [Fact]
    public void An_end_icon_laid_out_as_game_2_opens_game_2_on_the_first_load_and_game_5_on_the_second()
    {
        prefs.Store.SetString(MoreGamesForMenu.ShowKey, "YES");
        // The static number is not reset between loads, so the three end icons move on by three
        // each time. The second icon is game 2, then 2 + 3 = 5, and the third load brings it back
        // to 2. That is why game 2 is opened twice in all and game 5 once.
        int[] expected = [2, 5, 2];
        foreach (int game in expected)
        {
            Load();
            MoreGamesForEnd two = ends[1];
            two.GetComponent<Button>()!.Press();
            Assert.Equal(game, two.itemNumber);
        }

        Assert.Equal(2, Opened(2));
        Assert.Equal(1, Opened(5));
    }

    [Fact]
    public void An_address_that_is_not_a_web_page_is_refused()
    {
        prefs.Store.SetString(MoreGamesForMenu.ShowKey, "YES");
        // Replaces the address of game 0, the one the menu icon opens by default.
        prefs.Store.SetString("Game0Url", "file:///etc/passwd");
        Load();
        menu.ImageClicked();
        Assert.Equal(0, prefs.Log.Entries.Count(e => e.Message.StartsWith("OpenURL file", StringComparison.Ordinal)));
        Assert.Contains(prefs.Log.Entries, e => e.Message.StartsWith("OpenURL refused", StringComparison.Ordinal));
    }
}
