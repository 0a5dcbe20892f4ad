/*
 * Drives the sound manager in a simulated world and checks which clip plays, at what volume, and
 * how many voices sound at once. Build makes a manager with short synthetic clips and runs one
 * frame, so tests begin after its start-up; they then call its methods, advance time through the
 * driver and read its sources or the mixer's voice count. The last theory loads the real scenes
 * instead, to check the clips taken from the bank. Game flags live in static state, which the
 * constructor resets before each test.
 */
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Game.Audio;
using CityRumble.Game.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Audio;

public sealed class SoundMangerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly GameDriver driver = new(seed: 5);

    private World world => driver.world;

    private MemoryLogSink log => driver.log;

    public SoundMangerTests()
    {
        // The flags are static and would otherwise carry over from whichever test ran before, a
        // game over among them.
        GlobalConstant.ResetForTests();
    }

    public void Dispose() => driver.Dispose();

    /// <summary>
    /// A constant level in mono at 8000 Hz, so length is what matters: 0.5 s gives 4000 samples.
    /// The name is what tests compare to tell which clip was chosen.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 0.5f) =>
        AudioClip.FromSamples(name, Enumerable.Repeat(0.25f, (int)(seconds * 8000)).ToArray(), 1, 8000);

    // Every clip set, so no test waits for the real bank; the radio has three tracks.
    private SoundManger Build(bool withRadioPanel = false)
    {
        SoundManger manager = null!;
        world.Build(() =>
        {
            manager = SoundManger.Create();
            manager.S_mainMenu = Clip("menu", 5f);
            manager.S_Gameplay = Clip("gameplay", 5f);
            manager.S_InCar = [Clip("track0", 5f), Clip("track1", 5f), Clip("track2", 5f)];
            manager.S_OnBike = Clip("bike", 5f);
            manager.S_peopleCryOnShoot = Clip("cry", 1f);
            manager.S_playerHitSound = Clip("hit");
            manager.S_btnclick = Clip("click", 0.05f);
            manager.S_breathSound = Clip("breath", 2f);
            manager.s_HandsUpSound = Clip("handsup", 1f);
            manager.s_WomenHitedSound = Clip("womanhit");
            manager.S_GameOver = Clip("gameover", 5f);
            if (withRadioPanel)
            {
                new GameObject("GameUI").AddComponent<RadioPanel>();
            }
        });
        // Start-up work happens in this frame, such as clearing isGameOver and giving the hands-up
        // source its clip, so a flag set before Build does not survive it.
        driver.Frame(Dt);
        return manager;
    }

    private void RunSeconds(float seconds) => driver.RunFor(seconds, Dt);

    [Fact]
    public void The_radio_starts_at_the_second_track_then_changes_through_the_rest_and_back_to_the_gameplay_music()
    {
        SoundManger m = Build(withRadioPanel: true);
        AudioSource music = m.sourcePlaying!;

        m.InCarSound();
        // The count moves on before the track is picked, so from 0 the radio opens on track1 and
        // not track0.
        Assert.Equal(("track1", 1f, 1), (music.clip!.name, music.volume, m.soundCount));
        Assert.Equal(1, EngineObject.FindObjectOfType<RadioPanel>()!.shownTrack);
        Assert.True(music.isPlaying);

        (string clip, float volume, int count)[] changes =
        [
            ("track2", 1f, 2),
            ("gameplay", SoundManger.GameplayVolume, -1),
            ("track0", 1f, 0),
            ("track1", 1f, 1),
        ];
        foreach ((string clip, float volume, int count) in changes)
        {
            // The count runs 1, 2, -1, 0, 1. At -1 the gameplay music plays at its own volume, and
            // the next change steps up to track0 at full volume.
            m.MusicChange();
            driver.Frame(Dt);
            Assert.Equal((clip, volume, count), (music.clip!.name, music.volume, m.soundCount));
            Assert.True(music.isPlaying);
        }
    }

    [Theory]
    [InlineData(2, 0)] // past the last track it wraps to the first
    [InlineData(0, 1)]
    [InlineData(-1, 0)] // after the radio went back to the gameplay music
    public void InCarSound_moves_to_the_next_track(int from, int expected)
    {
        SoundManger m = Build();
        // Set directly, to reach the wrap (2 to 0) and the gameplay state (-1 to 0) without
        // stepping through the radio.
        m.soundCount = from;
        m.InCarSound();
        Assert.Equal("track" + expected, m.sourcePlaying!.clip!.name);
        Assert.Equal(expected, m.soundCount);
    }

    [Theory]
    [InlineData(nameof(SoundManger.PlayerHitedSound))]
    [InlineData(nameof(SoundManger.WomanHitedSoundPlay))]
    public void A_hit_while_another_effect_plays_is_dropped(string operation)
    {
        SoundManger m = Build();
        AudioSystem mixer = AudioSystem.For(world);
        // The theory passes method names; nameof in the data keeps them tied to real methods, and
        // the null argument list means they take no parameters.
        Action hit = () => typeof(SoundManger).GetMethod(operation)!.Invoke(m, null);

        hit();
        Assert.Equal(1, mixer.voiceCount);
        // 0.2 s into a 0.5 s clip, so the second hit finds the channel busy and the voice count
        // stays at 1.
        RunSeconds(0.2f);
        hit();
        Assert.Equal(1, mixer.voiceCount);

        // Now 0.7 s after the first hit, past the clip's end, so the channel is free and the next
        // hit must sound.
        RunSeconds(0.5f);
        Assert.False(m.tempSoundPlay!.isPlaying);
        hit();
        Assert.True(m.tempSoundPlay.isPlaying);

        // The bystanders' cry also holds the channel.
        RunSeconds(1f);
        m.OnFireSoundPeople();
        // Counted after the cry has begun, so the comparison shows whether the hit added a voice;
        // the clip name then shows that the cry was not replaced.
        int before = mixer.voiceCount;
        hit();
        Assert.Equal(before, mixer.voiceCount);
        Assert.Equal("cry", m.tempSoundPlay.clip!.name);
    }

    [Fact]
    public void Button_clicks_overlap_whatever_plays()
    {
        SoundManger m = Build();
        m.PlayerHitedSound();
        m.BtnClickSound();
        m.BtnClickSound();
        // One hit and two clicks. No frame runs in between, so even the 0.05 s clicks are still
        // counted.
        Assert.Equal(3, AudioSystem.For(world).voiceCount);
    }

    [Fact]
    public void The_breathing_stops_when_play_ends_and_stays_stopped()
    {
        SoundManger m = Build();
        m.BreathingSoundPlay();
        // Longer than the 2 s breath clip, so a source that played it once would have stopped by
        // now.
        RunSeconds(3f);
        Assert.True(m.BreathingSource!.isPlaying); // it loops

        GlobalConstant.isGameOver = true;
        // The flag alone stops nothing; the manager reacts to it when a frame runs.
        driver.Frame(Dt);
        Assert.False(m.BreathingSource.isPlaying);

        // With the game still over, a new request must not bring the breathing back.
        m.BreathingSoundPlay();
        driver.Frame(Dt);
        Assert.False(m.BreathingSource.isPlaying);
    }

    [Fact]
    public void The_first_frame_readies_the_hands_up_call_and_clears_game_over()
    {
        // Must be set before Build, whose frame is the one that clears it.
        GlobalConstant.isGameOver = true;
        SoundManger m = Build();
        Assert.False(GlobalConstant.isGameOver);
        Assert.Equal("handsup", m.handsUpsoundSource!.clip!.name);

        m.HandsUpSoundPlay();
        m.HandsUpSoundPlay();
        // The second call must not stack another voice on the first.
        Assert.Equal(1, AudioSystem.For(world).voiceCount);
        m.HandsUpSoundStop();
        Assert.False(m.handsUpsoundSource.isPlaying);
    }

    [Fact]
    public void Music_operations_pick_clip_and_volume()
    {
        SoundManger m = Build();
        AudioSource music = m.sourcePlaying!;
        // An unusual volume, to show that MainMenuSound keeps what it finds while GamePlay and
        // GameOverSoundPlay set 0.6 and 1.
        music.volume = 0.3f;
        m.MainMenuSound();
        Assert.Equal(("menu", 0.3f, true), (music.clip!.name, music.volume, music.isPlaying));
        m.GamePlay();
        Assert.Equal(("gameplay", 0.6f), (music.clip!.name, music.volume));
        m.GameOverSoundPlay();
        Assert.Equal(("gameover", 1f), (music.clip!.name, music.volume));

        // OnBikeSound swaps the clip without starting playback, so a stopped source stays stopped.
        music.Stop();
        m.OnBikeSound();
        Assert.Equal("bike", music.clip!.name);
        Assert.False(music.isPlaying);
    }

    [Fact]
    public void A_missing_source_is_reported_once_and_nothing_throws()
    {
        SoundManger m = Build();
        m.tempSoundPlay = null;
        m.PlayerHitedSound();
        m.PlayerHitedSound();
        m.BtnClickSound();
        m.InCarSoundChange(7);
        // Four calls leave three errors: one for the hit, whose repeat adds none, one for the
        // click, and one for track 7, which is outside the three tracks.
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Theory]
    [InlineData(Scenes.BuildList.Menu)]
    [InlineData(Scenes.BuildList.GamePlay)]
    public void Each_playing_scene_holds_one_sound_manager_with_every_clip_from_the_bank(string scene)
    {
        using var prefs = new State.InMemoryPrefs();
        Scenes.BuildList.Install(world);
        world.LoadSceneNow(scene);
        driver.Frame(Dt);

        // Single fails on two managers as well as on none, so a scene that adds a duplicate is
        // caught.
        SoundManger m = Assert.Single(EngineObject.FindObjectsOfType<SoundManger>());
        Assert.Equal(global::CityRumble.Game.Content.SoundBank.Shared.Get(global::CityRumble.Game.Content.SoundNames.GameplayMusic), m.S_Gameplay);
        Assert.Equal(3, m.S_InCar.Count);
        Assert.All(
            new[] { m.S_mainMenu, m.S_OnBike, m.S_peopleCryOnShoot, m.S_playerHitSound, m.S_btnclick, m.S_breathSound, m.s_HandsUpSound, m.s_WomenHitedSound, m.S_GameOver },
            Assert.NotNull);
        // Music and breathing loop; the one-shot effects and the hands-up call must not, or they
        // would hold their sources for good.
        Assert.Equal((true, true, false, false), (m.sourcePlaying!.loop, m.BreathingSource!.loop, m.tempSoundPlay!.loop, m.handsUpsoundSource!.loop));
        Assert.Same(m.s_HandsUpSound, m.handsUpsoundSource.clip);
    }

    /// <summary>Stands in for the gameplay interface's radio buttons.</summary>
    private sealed class RadioPanel : Behaviour, IRadioPanel
    {
        /// <summary>
        /// Starts at a value outside the radio's range of -1 to 2, so reading 1 proves that
        /// ShowRadioOn was called.
        /// </summary>
        public int shownTrack = -99;

        public void ShowRadioOn(int track) => shownTrack = track;
    }
}
