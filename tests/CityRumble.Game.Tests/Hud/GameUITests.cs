/*
 * Drives the play display frame by frame and checks stamina, health and sound together. The
 * constructor resets the static GlobalConstant first, builds the sound manager and then the
 * display inside one world build, and runs one frame so that the bars and music have settled. Each
 * test then changes GlobalConstant directly, advances the driver, and reads the outcome from the
 * globals, the sliders or the audio sources.
 */
using CityRumble.Engine.Core;
using CityRumble.Game.Audio;
using CityRumble.Game.Building;
using CityRumble.Game.Content;
using CityRumble.Game.Hud;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Hud;

public sealed class GameUITests : IDisposable
{
    private readonly GameDriver driver = new(seed: 3);
    private readonly InMemoryPrefs prefs = new();
    private readonly GameUI ui;
    private readonly SoundManger sound;

    private World world => driver.world;

    public GameUITests()
    {
        GlobalConstant.ResetForTests();
        // A lambda may not assign readonly fields, so the build callback fills these locals and
        // the constructor copies them afterwards.
        GameUI built = null!;
        SoundManger manager = null!;
        world.Build(() =>
        {
            manager = SoundManger.Create(SoundBank.Shared);
            built = HudBuilder.Build(Engine.UI.UIFactory.Canvas("Canvas").transform, null);
        });
        ui = built;
        sound = manager;
        driver.Frame(1f / 60f);
    }

    public void Dispose()
    {
        prefs.Dispose();
        driver.Dispose();
    }

    [Fact]
    public void Play_starts_with_full_bars_and_the_play_music()
    {
        Assert.Equal(100f, GlobalConstant.playerStamina);
        Assert.Equal(100f, ui.healthBar!.value);
        Assert.True(sound.sourcePlaying!.isPlaying);
        Assert.Same(sound.S_Gameplay, sound.sourcePlaying.clip);
    }

    [Fact]
    public void Sprinting_at_60_frames_a_second_drains_12_a_second_and_starts_the_breathing_once_below_half()
    {
        GlobalConstant.isFastRunnig = true;
        Frames(60);
        Assert.InRange(GlobalConstant.playerStamina, 87.7f, 88.3f); // the mirror may be a frame behind the bar
        Assert.False(sound.BreathingSource!.isPlaying);

        // At 12 a second these 200 frames take 40 more, from 88 to 48, just past half, where the
        // breathing has to start.
        Frames(200);
        Assert.InRange(GlobalConstant.playerStamina, 47f, 49.9f);
        Assert.True(sound.BreathingSource.isPlaying);
        Assert.Single(prefs.Log.Entries, e => e.Message == "SoundPlay");

        // Down to nothing, and never below.
        Frames(300);
        Assert.Equal(0f, GlobalConstant.playerStamina);
        Assert.Single(prefs.Log.Entries, e => e.Message == "SoundPlay");
    }

    [Theory]
    [InlineData(95f, 100f)]
    [InlineData(100f, 100f)]
    [InlineData(30f, 40f)]
    public void Every_five_seconds_at_rest_ten_comes_back_up_to_the_full_bar(float from, float after)
    {
        GlobalConstant.playerStamina = from;
        driver.Frame(1f / 60f);
        Assert.Equal(from, ui.staminaBar!.value);
        // The frame cap keeps the loop finite, and stopping just after five seconds leaves room
        // for one refill only: 30 becomes 40, while 95 stops at 100.
        for (int i = 0; i < 300 && world.time.time < 5.05f; i++)
        {
            driver.Frame(1f / 60f);
        }

        Assert.Equal(after, GlobalConstant.playerStamina, 3);
    }

    [Fact]
    public void No_stamina_comes_back_while_sprinting()
    {
        GlobalConstant.playerStamina = 70f;
        GlobalConstant.isFastRunnig = true;
        // 320 frames last about 5.33 seconds, so 70 loses 64 and ends near 6; a refill at the
        // five-second mark would end near 16 and miss the range.
        Frames(320);
        Assert.InRange(GlobalConstant.playerStamina, 5.5f, 6.5f);
    }

    private void Frames(int n) => driver.RunFrames(n, 1f / 60f);
}
