/*
 * Follows the menu's hand-over to the next scene and checks that it depends on the stored
 * isFirstTimeRun value. Light probe scenes stand in for the real ones, so only the name of the
 * active scene is compared; the last test reloads the menu to read its own target.
 */
using CityRumble.Engine.Core;
using CityRumble.Game.Tests.State;

namespace CityRumble.Game.Tests.Menus;

/// <summary>The way a new player reaches the intro: the selection's hand-over goes there until the intro has been seen through.</summary>
public sealed class FirstRunTests : IDisposable
{
    private const string IntroProbe = "IntroProbe";

    private readonly InMemoryPrefs prefs = new();

    public void Dispose() => prefs.Dispose();

    [Theory]
    [InlineData(0, "PlayPrevious", IntroProbe)]
    [InlineData(0, "btnYes", IntroProbe)]
    [InlineData(1, "PlayPrevious", MenuFixture.Probe)]
    [InlineData(1, "btnYes", MenuFixture.Probe)]
    public void The_first_play_of_a_store_goes_through_the_intro_whichever_way_the_selection_was_reached(int firstTimeRun, string way, string expected)
    {
        prefs.Store.SetInt("openedEU", 1);
        prefs.Store.SetInt("isFirstTimeRun", firstTimeRun);
        var m = new MenuFixture(prefs, new MenuFixture.FakeAdverts { ready = false });
        m.world.AddExtraScene(IntroProbe, _ => new GameObject("IntroRoot"));
        m.selection.firstRunScene = IntroProbe;
        // The yes button belongs to the question that btnPlay opens, so that has to be pressed
        // first.
        if (way == "btnYes")
        {
            m.Press("btnPlay");
        }

        m.Press(way);
        m.Press("SelectBtn");
        m.Frames(95);
        Assert.Equal(expected, m.world.activeScene.name);
        // Choosing a fighter must not mark the intro as seen; the default of -1 would expose a
        // deleted key.
        Assert.Equal(firstTimeRun, prefs.Store.GetInt("isFirstTimeRun", -1));
    }

    [Fact]
    public void The_menu_as_built_sends_a_new_player_to_the_intro_scene()
    {
        var m = new MenuFixture(prefs);
        // The fixture replaces the target with its probe, so the built value can be read only
        // after loading the menu again.
        Assert.Equal(MenuFixture.Probe, m.selection.firstRunScene);
        m.world.LoadSceneNow("Menu");
        Assert.Equal("Intro", EngineObject.FindObjectOfType<Game.Menus.ObjectSelection>()!.firstRunScene);
    }
}
