/*
 * Checks how an AudioSource starts, holds, restarts and ends its voices while the world's frames
 * run. Each test makes a source through AudioFixture, plays it, moves time on with the inherited
 * RunSeconds or RunFrames, and reads isPlaying, time or the voice count of the AudioSystem. Just
 * one test mixes samples; in the others the frames alone carry the voices forward. Times are
 * checked a little before and after an expected end, because playback advances in whole frames.
 */
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.Tests.Audio;

public sealed class AudioSourceTests : EngineTestBase
{
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0f, 1f, 0.5f)] // audio runs on real time: a stopped game clock does not hold it
    [InlineData(1f, 2f, 0.25f)] // twice the speed, half the time
    public void Plays_for_the_clips_length_and_then_stops(float timeScale, float pitch, float seconds)
    {
        world.time.timeScale = timeScale;
        AudioSource source = AudioFixture.Source(clip: AudioFixture.Constant(0.5f, 0.5f, 8000));
        source.pitch = pitch;
        source.Play();

        // Looks 0.05 seconds either side of the end: a 0.5 second clip at pitch 1 still plays at
        // 0.45 and has stopped at 0.55.
        RunSeconds(seconds - 0.05f);
        Assert.True(source.isPlaying);
        RunSeconds(0.1f);
        Assert.False(source.isPlaying);
        // The extra frames give the ended voice time to be handed back, which is checked apart
        // from isPlaying.
        RunFrames(60);
        Assert.Equal(0, AudioSystem.For(world).voiceCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void A_played_out_voice_waiting_for_reuse_keeps_no_destroyed_source_alive(int sources)
    {
        List<WeakReference> played = PlayAndDestroy(sources);
        RunFrames(30);
        // The second collection takes objects that became free only once their finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, played.Count(w => w.IsAlive));
    }

    // Out of the test's frame, so that no local of the test holds on to the sources.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private List<WeakReference> PlayAndDestroy(int sources)
    {
        var played = new List<WeakReference>();
        for (int i = 0; i < sources; i++)
        {
            // Each source takes two voices, one for its clip and one for the shot, so twelve
            // sources need 24.
            AudioSource source = AudioFixture.Source(clip: AudioFixture.Constant(0.5f, 0.1f));
            source.Play();
            source.PlayOneShot(AudioFixture.Constant(0.5f, 0.05f));
            played.Add(new WeakReference(source.gameObject));
        }

        // Outlasts both clips, so the voices are already played out when their sources are
        // destroyed. That is the state under test: an idle voice must not still refer to its last
        // source.
        RunSeconds(0.3f);
        Assert.Equal(0, AudioSystem.For(world).voiceCount);
        foreach (WeakReference w in played)
        {
            EngineObject.Destroy((GameObject)w.Target!);
        }

        return played;
    }

    [Fact]
    public void A_looping_clip_keeps_playing_until_stopped()
    {
        AudioSource source = AudioFixture.Source(clip: AudioFixture.Constant(0.5f, 0.2f));
        source.loop = true;
        source.Play();
        RunSeconds(1f);
        Assert.True(source.isPlaying);
        // After a second the 0.2 second clip has gone round several times, so time must wrap and
        // not keep growing.
        Assert.InRange(source.time, 0f, 0.2f);

        source.Stop();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_place_and_UnPause_goes_on_from_it()
    {
        AudioSource source = AudioFixture.Source(clip: AudioFixture.Constant(0.5f, 1f));
        source.Play();
        RunSeconds(0.4f);
        source.Pause();
        Assert.False(source.isPlaying);
        float held = source.time;
        // Longer than the 0.6 seconds left, so a voice that ran on while paused would have ended.
        // After UnPause, 0.4 + 0.5 is still inside the clip and another 0.2 takes it past the end.
        RunSeconds(2f);
        Assert.Equal(held, source.time);

        source.UnPause();
        RunSeconds(0.5f);
        Assert.True(source.isPlaying);
        RunSeconds(0.2f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_count_as_playing()
    {
        AudioSource source = AudioFixture.Source(clip: AudioFixture.Constant(0.1f, 0.2f));
        source.Play();
        source.PlayOneShot(AudioFixture.Constant(0.1f, 1f));
        source.PlayOneShot(AudioFixture.Constant(0.1f, 1f));
        Assert.Equal(3, AudioSystem.For(world).voiceCount);

        // The main clip ended at 0.2, so the shots alone keep isPlaying true; at 1.1 they are over
        // as well.
        RunSeconds(0.5f);
        Assert.True(source.isPlaying);
        RunSeconds(0.6f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Playing_again_restarts_and_the_old_voice_fades_out()
    {
        AudioSource source = AudioFixture.Source(clip: AudioFixture.Constant(0.5f, 1f));
        source.Play();
        RunSeconds(0.8f);
        source.Play();
        Assert.Equal(0f, source.time);
        // The first start would have ended by now, at 1.3 seconds, so a source still playing
        // proves the restart.
        RunSeconds(0.5f);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void Bad_calls_are_logged_and_change_nothing()
    {
        AudioSource source = AudioFixture.Source();
        source.Play();
        source.PlayOneShot(null);
        source.enabled = false;
        // The clip is valid here, so the disabled source is the sole reason to refuse. With the
        // missing clip and the null shot this makes the three warnings counted below.
        source.PlayOneShot(AudioFixture.Constant(0.5f, 1f));

        Assert.False(source.isPlaying);
        Assert.Equal(0, AudioSystem.For(world).voiceCount);
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_destroyed_source_falls_silent()
    {
        AudioSource source = AudioFixture.Source(clip: AudioFixture.Constant(0.5f, 5f));
        // A looping clip cannot end by itself, so any silence comes from the destruction.
        source.loop = true;
        source.Play();
        EngineObject.Destroy(source.gameObject);
        RunFrames(2);
        Assert.False(source.isPlaying);
        Assert.All(AudioFixture.Mix(2048), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_enabled()
    {
        var go = new GameObject("Radio");
        // Kept inactive while the clip is assigned; on an active object the component would be
        // enabled before it had anything to play.
        go.SetActive(false);
        AudioSource source = go.AddComponent<AudioSource>();
        source.clip = AudioFixture.Constant(0.5f, 1f);
        go.SetActive(true);
        Assert.True(source.isPlaying);
    }
}
