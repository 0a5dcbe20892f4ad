using CityRumble.Engine.Core;
using CityRumble.Engine.Storage;
using CityRumble.Game.Hud;
using CityRumble.Game.Tests.Menus;
using CityRumble.Game.Tests.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Hud;

/// <summary>The notice that progress is not being saved, and the retry that needs no further change.</summary>
public sealed class SaveWarningTests : IDisposable
{
    private readonly InMemoryPrefs prefs = new();
    private readonly TempFolder folder = new();
    private readonly PreferenceStore store;

    public SaveWarningTests()
    {
        // A folder where the temporary file should go makes every write fail, as a full disk would.
        Directory.CreateDirectory(Obstacle);
        store = PreferenceStore.Open(folder.path);
        PlayerPrefs.Use(store);
        store.SetInt("coins", 3);
        Assert.True(store.isSaveFailing);
    }

    private string Obstacle => folder.File("prefs.json.tmp");

    public void Dispose()
    {
        prefs.Dispose();
        store.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void A_failed_write_is_tried_again_every_few_seconds_and_the_notice_goes_when_it_lands()
    {
        using var driver = new GameDriver();
        var notice = new GameObject("Notice");
        notice.SetActive(false);
        new GameObject("Watch").AddComponent<SaveWarning>().notice = notice;

        driver.RunFor(1f);
        Assert.True(notice.activeSelf);

        // The disk has room again, but nothing changes: only the watcher's retry can save the coins.
        Directory.Delete(Obstacle);
        driver.RunFor(SaveWarning.RetrySeconds - 1.5f);
        Assert.False(File.Exists(folder.File("prefs.json")));
        Assert.True(notice.activeSelf);

        driver.RunFor(1f);
        Assert.False(store.isSaveFailing);
        Assert.False(notice.activeSelf);
        using var copy = new TempFolder();
        File.Copy(folder.File("prefs.json"), copy.File("prefs.json"));
        using PreferenceStore reread = PreferenceStore.Open(copy.path);
        Assert.Equal(3, reread.GetInt("coins"));
    }

    [Fact]
    public void The_menu_shows_the_notice_too()
    {
        using var m = new MenuFixture(prefs);
        PlayerPrefs.Use(store);
        m.Frames(2);
        Assert.True(m.Shown("SaveWarning"));
        Assert.True(m.Shown("SaveWarningText"));
    }
}
