/*
 * Checks how tall chosen menu buttons come out at several HUD scales, and that every selectable
 * control stays inside a 1280 by 720 screen. The constructor puts the static settings on an
 * in-memory store before the fixture builds the menu; each case then sets the scale, walks to a
 * screen by pressing buttons and measures there. Dispose swaps in another empty store, so a scale
 * set here does not carry over to later tests.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Storage;
using CityRumble.Engine.UI;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;

namespace CityRumble.Game.Tests.Menus;

/// <summary>The HUD scale over the menus at 1280x720: what grows, what is kept whole, and nothing runs off the screen.</summary>
public sealed class MenuScaleTests : IDisposable
{
    private readonly InMemoryPrefs prefs = new();
    private readonly MenuFixture m;

    public MenuScaleTests()
    {
        PlayerSettings.Use(PreferenceStore.InMemory());
        m = new MenuFixture(prefs, new MenuFixture.FakeAdverts { ready = false });
    }

    public void Dispose()
    {
        PlayerSettings.Use(PreferenceStore.InMemory());
        m.Dispose();
        prefs.Dispose();
    }

    // Scale, the screen opened, a button on it, its height on screen in pixels.
    [Theory]
    [InlineData(0.75f, "main", "btnSetting", 51f)]
    [InlineData(1f, "main", "btnSetting", 68f)]
    [InlineData(1.25f, "main", "btnSetting", 68f)]
    [InlineData(0.75f, "settings", "btnBackSetting", 45f)]
    [InlineData(1f, "settings", "btnBackSetting", 60f)]
    [InlineData(1.25f, "settings", "btnBackSetting", 74.48f)]
    [InlineData(0.75f, "controls", "btnCloseSettings", 37.5f)]
    [InlineData(1f, "controls", "btnCloseSettings", 50f)]
    [InlineData(1.25f, "controls", "btnCloseSettings", 51.2f)]
    [InlineData(0.75f, "lost", "btnYes", 46.5f)]
    [InlineData(1.25f, "lost", "btnYes", 77.5f)]
    public void Each_screen_grows_with_the_scale_as_far_as_it_fits_and_stays_on_screen(float scale, string screen, string button, float height)
    {
        // The scale changes after the menu is built, so the cases also need the layout to follow a
        // change at run time.
        PlayerSettings.SetHudScale(scale);
        switch (screen)
        {
            case "settings":
                m.Press("btnSetting");
                break;
            case "controls":
                m.Press("btnSetting");
                m.Press("btnMoreSettings");
                break;
            case "lost":
                m.Press("btnPlay");
                break;
        }

        // The main case has had no frame since the scale changed, so the sizes are read only after
        // these two.
        m.Frames(2);
        Rect r = Screen(button);
        // Compared to one decimal. Sizes at scale 1 are the base: 68 x 0.75 = 51, but at 1.25
        // btnSetting stays at 68 instead of 85, while btnYes reaches its full 62 x 1.25 = 77.5.
        Assert.Equal(height, r.height, 1);
        foreach (GameObject go in m.world.AllObjects().Where(g => g.activeInHierarchy && g.GetComponent<Selectable>() is not null))
        {
            Rect b = go.GetComponent<RectTransform>()!.screenRect;
            // Half a pixel is allowed on each side for rounding in the layout.
            Assert.True(b.x >= -0.5f && b.y >= -0.5f && b.xMax <= 1280.5f && b.yMax <= 720.5f, go.name + " runs off the screen at " + b);
        }
    }

    private Rect Screen(string name)
    {
        GameObject? go = m.world.AllObjects().FirstOrDefault(g => g.name == name && g.activeInHierarchy);
        Assert.True(go is not null, name + " is not on screen");
        return go!.GetComponent<RectTransform>()!.screenRect;
    }
}
