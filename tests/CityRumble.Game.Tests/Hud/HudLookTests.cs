/*
 * Checks what the play display looks like on screen, through rectangles, pixels and queued draw
 * commands. Every test first calls Build with a window size, which sets the device before the
 * canvas, the touch controls and the display are made, and then runs a frame so that layout and
 * drawing have happened. The ui and controls fields stay null until then.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.Building;
using CityRumble.Game.Hud;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Hud;

/// <summary>How the display of play reads: bars that fill their track exactly, a coin, labels big enough, smooth controls.</summary>
public sealed class HudLookTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 3);
    private readonly InMemoryPrefs prefs = new();
    private GameUI ui = null!;
    private GameObject controls = null!;

    private World world => driver.world;

    public HudLookTests() => GlobalConstant.ResetForTests();

    public void Dispose()
    {
        prefs.Dispose();
        driver.Dispose();
    }

    /// <summary>
    /// The size has to be set before the build and the frame, since the rectangles and font sizes
    /// the tests read depend on it. The controls are built before the display because HudBuilder
    /// takes them as an argument.
    /// </summary>
    private void Build(int width, int height)
    {
        world.device.width = width;
        world.device.height = height;
        world.Build(() =>
        {
            Transform canvas = UIFactory.Canvas("Canvas").transform;
            controls = OnScreenControls.Build(canvas);
            ui = HudBuilder.Build(canvas, controls);
        });
        driver.Frame(1f / 60f);
    }

    /// <summary>
    /// The fill must begin at the track's left edge and span health / 100 of its width: 50 gives
    /// half the track, and -4 gives an empty bar, not a negative width.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(50f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-4f, 0f)] // a last shot takes the health below 0: the bar shows none
    public void The_health_bar_fills_its_track_in_proportion_from_empty_to_its_very_end(float health, float share)
    {
        Build(1280, 720);
        GlobalConstant.playerHealth = health;
        driver.Frame(1f / 60f);
        driver.Frame(1f / 60f);
        Slider bar = ui.healthBar!;
        Rect track = bar.transform.Find("Background")!.GetComponent<RectTransform>()!.screenRect;
        Rect fill = bar.fillRect!.screenRect;
        Assert.Equal(track.x, fill.x, 1);
        Assert.Equal(track.width * share, fill.width, 1);

    }

    /// <summary>
    /// Transparent corners tell a disc from a square, and the middle must be opaque with strong red
    /// and green and little blue. The rim is sampled four pixels in from the edge.
    /// </summary>
    [Fact]
    public void The_coin_is_a_round_gold_piece_not_a_square()
    {
        Build(1280, 720);
        Image coin = ui.panels.money!.transform.parent!.Find("CoinIcon")!.GetComponent<Image>()!;
        Texture2D picture = coin.sprite!;
        int n = picture.width;
        Assert.Equal(0, picture.GetPixel(0, 0).a);
        Assert.Equal(0, picture.GetPixel(n - 1, n - 1).a);
        Color32 middle = picture.GetPixel(n / 2, n / 2);
        Assert.Equal(255, middle.a);
        Assert.True(middle.r > 200 && middle.g > 150 && middle.b < 120, $"middle {middle}");

        // A rim darker than the face.
        Color32 rim = picture.GetPixel(n / 2, 4);
        Assert.True(rim.r + rim.g < middle.r + middle.g - 40, $"rim {rim}, face {middle}");
    }

    /// <summary>
    /// The floors of 18 at 720 and 27 at 1080 are both 2.5% of the height, and 13 at 600 is about
    /// 2.2%. The size is read from the text commands queued for drawing, so it is the one used on
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 13f)]
    [InlineData(1280, 720, 18f)]
    [InlineData(1920, 1080, 27f)]
    public void Labels_grow_with_the_window_and_stay_readable_on_a_small_one(int width, int height, float atLeast)
    {
        Build(width, height);
        OverlayCommand health = world.rendering.list.overlay.Find(c => c.kind == OverlayCommandKind.Text && c.text == "HEALTH");
        Assert.True(health.fontSize >= atLeast, $"HEALTH drawn at {health.fontSize:0.0} px at {width}x{height}");
        OverlayCommand punch = world.rendering.list.overlay.Find(c => c.kind == OverlayCommandKind.Text && c.text == "PUNCH");
        Assert.True(punch.fontSize >= atLeast, $"PUNCH drawn at {punch.fontSize:0.0} px at {width}x{height}");
    }

    /// <summary>
    /// A disc drawn larger than its texture would be stretched and look soft, so the texture's own
    /// size is the upper limit.
    /// </summary>
    [Fact]
    public void At_1920x1080_no_control_disc_is_drawn_larger_than_its_picture()
    {
        Build(1920, 1080);
        foreach (Image img in controls.GetComponentsInChildren<Image>())
        {
            if (img.sprite is { name: "ControlDisc" } disc)
            {
                Rect drawn = img.rectTransform.screenRect;
                Assert.True(drawn.width <= disc.width && drawn.height <= disc.height, $"{img.gameObject.name}: {drawn.width:0} px from a {disc.width} px disc");
            }
        }
    }
}
