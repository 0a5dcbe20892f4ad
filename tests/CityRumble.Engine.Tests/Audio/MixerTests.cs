/*
 * Checks the samples that the mixer produces: levels, sums, limiting, ramps, panning, resampling
 * and pausing. A test usually starts constant clips, whose output level shows the applied gain
 * directly, pulls stereo frames through AudioFixture.Mix and compares single samples or the Rms of
 * a channel. Each Mix call moves the voices on, so consecutive calls return consecutive stretches
 * of sound. Comparisons begin after the Settled frames, or after a whole discarded Mix where a
 * fade-out has to finish first.
 */
using System.Numerics;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.Tests.Audio;

public sealed class MixerTests : EngineTestBase
{
    // The first frames ramp in; after them the level is exact.
    private const int Settled = 256;

    [Fact]
    public void A_full_scale_clip_at_half_volume_mixes_to_half_amplitude_in_both_channels()
    {
        AudioSource source = AudioFixture.Source(clip: AudioFixture.Constant(1f, 1f));
        source.volume = 0.5f;
        source.Play();

        float[] mix = AudioFixture.Mix(4800);
        // Settled counts frames and the buffer holds two samples for each, hence the doubling;
        // stepping by one covers both channels.
        for (int i = Settled * 2; i < mix.Length; i++)
        {
            Assert.Equal(0.5f, mix[i], 1e-4f);
        }
    }

    [Fact]
    public void Overlapping_one_shots_add_up()
    {
        AudioSource source = AudioFixture.Source();
        source.PlayOneShot(AudioFixture.Constant(0.5f, 1f), 0.5f);
        source.PlayOneShot(AudioFixture.Constant(0.5f, 1f), 0.5f);
        float[] mix = AudioFixture.Mix(2048);
        // Each shot gives 0.5 * 0.5 = 0.25, and two of them add up to 0.5.
        Assert.Equal(0.5f, mix[Settled * 2], 1e-4f);
        Assert.Equal(0.5f, mix[(Settled * 2) + 1], 1e-4f);
    }

    [Fact]
    public void A_finished_voice_plays_its_next_clip_from_the_start_and_the_shots_make_no_garbage()
    {
        AudioSource source = AudioFixture.Source();
        AudioClip shot = AudioFixture.Constant(0.8f, 0.05f);
        AudioClip hum = AudioFixture.Constant(0.25f, 1f);
        // Allocated once, outside the measured stretch. AudioFixture.Mix makes a new array per
        // call and would count as garbage. Its 4096 frames outlast the 0.05 second shot, so each
        // round plays one out.
        float[] buffer = new float[4096 * 2];
        AudioSystem mixer = AudioSystem.For(world);
        long garbage = 0;
        for (int i = 0; i < 60; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            source.PlayOneShot(shot, 0.5f);
            mixer.Mix(buffer);
            long after = GC.GetAllocatedBytesForCurrentThread();
            // The first 20 rounds are left out, as they may still allocate while voices and
            // buffers are set up; the other 40 must allocate nothing on this thread.
            if (i >= 20)
            {
                garbage += after - before;
            }

            // The frames hand the finished voice back.
            RunSeconds(0.1f);
        }

        Assert.Equal(0, mixer.voiceCount);
        Assert.Equal(0L, garbage);

        // The voice taken again starts the new clip at its beginning, at its own volume and opening ramp.
        source.PlayOneShot(hum);
        float[] mix = AudioFixture.Mix(2048);
        Assert.InRange(mix[0], 0f, 0.01f);
        // The hum plays at full volume, so 0.25 is expected; the shots' volume of 0.5, if left on
        // the reused voice, would give 0.125.
        Assert.Equal(0.25f, mix[Settled * 2], 1e-4f);
        Assert.True(source.isPlaying);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(32)]
    public void Loud_sums_are_turned_down_below_full_scale_keeping_their_shape(int voices)
    {
        AudioSource source = AudioFixture.Source();
        AudioClip sine = AudioFixture.Sine(1f, 200f, 1f);
        for (int i = 0; i < voices; i++)
        {
            source.PlayOneShot(sine);
        }

        float[] mix = AudioFixture.Mix(24000);
        float[] expected = new float[sine.samples];
        sine.GetData(expected, 0);
        int nearTop = 0;
        // Skips the first 2400 frames so that the level has settled; 21600 frames remain to be
        // judged.
        for (int f = 2400; f < 24000; f++)
        {
            float l = mix[f * 2];
            Assert.InRange(l, -1f, 1f);
            // Close to a zero crossing the sign means little, so samples up to 0.2 are not
            // compared.
            if (Math.Abs(expected[f]) > 0.2f)
            {
                Assert.Equal(Math.Sign(expected[f]), Math.Sign(l)); // wrap-around would flip it
            }

            nearTop += Math.Abs(l) > 0.9f ? 1 : 0;
        }

        // A sine keeps its round top (about a quarter of it above 0.9); clipping would square it off.
        Assert.InRange(nearTop / 21600f, 0.15f, 0.4f);
    }

    [Fact]
    public void Starting_and_stopping_a_voice_never_steps_the_output()
    {
        AudioSource source = AudioFixture.Source(clip: AudioFixture.Constant(1f, 2f));
        source.Play();
        float[] start = AudioFixture.Mix(1024);
        source.Stop();
        float[] stop = AudioFixture.Mix(1024);
        // The two leading zeros stand for the silence before the first frame, so the opening
        // sample is checked too. Joining the buffers also covers the moment of the stop.
        float[] all = [0f, 0f, .. start, .. stop];
        for (int i = 2; i < all.Length; i++)
        {
            // Two samples back is the previous frame of the same channel. A limit of 0.05 forces
            // the move between 0 and 1 to take more than 20 frames.
            Assert.True(Math.Abs(all[i] - all[i - 2]) < 0.05f, $"step of {all[i] - all[i - 2]} at sample {i}");
        }

        Assert.Equal(0f, stop[^1]);
    }

    [Fact]
    public void A_far_source_is_quieter_than_a_near_one()
    {
        AudioFixture.Listener();
        AudioSource near = AudioFixture.Source(new Vector3(0, 0, 2), AudioFixture.Constant(0.5f, 1f));
        AudioSource far = AudioFixture.Source(new Vector3(0, 0, 40), AudioFixture.Constant(0.5f, 1f));
        near.spatialBlend = 1f;
        far.spatialBlend = 1f;

        near.Play();
        float nearLevel = AudioFixture.Rms(AudioFixture.Mix(2048), 0, Settled);
        near.Stop();
        // Lets the near source fade out completely, so that none of it is counted in the far
        // level.
        AudioFixture.Mix(2048);
        far.Play();
        float farLevel = AudioFixture.Rms(AudioFixture.Mix(2048), 0, Settled);

        // Both sources lie straight ahead, so one channel is enough. At 40 units against 2 the far
        // one must be under a fifth as loud, yet still audible.
        Assert.True(farLevel < nearLevel / 5f, $"far {farLevel}, near {nearLevel}");
        Assert.True(farLevel > 0f);
    }

    [Theory]
    [InlineData(5f, 1)]
    [InlineData(-5f, 0)]
    public void A_source_to_one_side_is_louder_in_that_ear(float x, int louder)
    {
        AudioFixture.Listener();
        AudioSource source = AudioFixture.Source(new Vector3(x, 0, 0), AudioFixture.Constant(0.5f, 1f));
        source.spatialBlend = 1f;
        source.Play();
        float[] mix = AudioFixture.Mix(2048);
        // The theory's second value is the channel index itself: 1 is right, for a source at +x,
        // and 0 is left.
        float loud = AudioFixture.Rms(mix, louder, Settled);
        float quiet = AudioFixture.Rms(mix, 1 - louder, Settled);
        Assert.True(loud > quiet * 2f, $"{loud} against {quiet}");
    }

    [Fact]
    public void A_turned_listener_hears_the_world_turned_with_it()
    {
        AudioListener ears = AudioFixture.Listener();
        ears.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // facing -z: +x is now on the left
        AudioSource source = AudioFixture.Source(new Vector3(5f, 0, 0), AudioFixture.Constant(0.5f, 1f));
        source.spatialBlend = 1f;
        source.Play();
        float[] mix = AudioFixture.Mix(2048);
        // The same place at +x is louder on the right for an unturned listener, so a mixer that
        // ignored the rotation would fail here.
        Assert.True(AudioFixture.Rms(mix, 0, Settled) > AudioFixture.Rms(mix, 1, Settled) * 2f);
    }

    [Fact]
    public void Without_a_listener_the_main_camera_hears()
    {
        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        eye.AddComponent<Camera>();
        eye.transform.position = new Vector3(100, 0, 0);
        AudioSource source = AudioFixture.Source(new Vector3(102, 0, 0), AudioFixture.Constant(0.5f, 1f));
        source.spatialBlend = 1f;
        source.Play();
        float[] mix = AudioFixture.Mix(2048);
        Assert.True(AudioFixture.Rms(mix, 1, Settled) > AudioFixture.Rms(mix, 0, Settled) * 2f);
        // The source is 2 units from the camera but 102 from the origin. Ears left at the origin
        // would also favour the right channel, so this floor on the level shows that the camera's
        // position is used.
        Assert.True(AudioFixture.Rms(mix, 1, Settled) > 0.2f);
    }

    [Fact]
    public void Listener_volume_and_mute_scale_the_mix()
    {
        AudioSource source = AudioFixture.Source(clip: AudioFixture.Constant(1f, 1f));
        AudioListener.volume = 0.25f;
        source.Play();
        float[] quiet = AudioFixture.Mix(1024);
        Assert.Equal(0.25f, quiet[Settled * 2], 1e-4f);

        source.mute = true;
        // Gives the mute a frame to reach the voice. The next Mix takes up the fade, and the last
        // sample of the one after must be silent.
        RunFrames(1);
        AudioFixture.Mix(1024);
        Assert.Equal(0f, AudioFixture.Mix(1024)[^1]);
        // A muted source goes on playing unheard; it is not stopped.
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void Listener_pause_silences_and_holds_every_voice()
    {
        AudioSource source = AudioFixture.Source(clip: AudioFixture.Constant(1f, 0.5f));
        source.Play();
        AudioListener.pause = true;
        // Four times the clip's length, so a voice that moved on while paused would be over. From
        // the resume, 0.4 seconds is still inside the 0.5 second clip and 0.6 is past it.
        RunSeconds(2f);
        AudioFixture.Mix(1024);
        Assert.Equal(0f, AudioFixture.Mix(1024)[^1]);
        Assert.True(source.isPlaying);

        AudioListener.pause = false;
        RunSeconds(0.4f);
        Assert.True(source.isPlaying);
        RunSeconds(0.2f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_to_the_same_length()
    {
        AudioSource source = AudioFixture.Source(clip: AudioFixture.Constant(0.5f, 0.1f, 8000));
        source.Play();
        float[] mix = AudioFixture.Mix(9600);
        // The clip has 800 samples at 8000 a second. Played one sample per output frame it would
        // be over by frame 800; resampled it lasts 0.1 seconds, which includes frame 4000 but not
        // frame 5000.
        Assert.Equal(0.5f, mix[4000 * 2], 1e-4f);
        Assert.Equal(0f, mix[5000 * 2]);
    }

    [Fact]
    public void Without_anyone_mixing_voices_still_finish_and_are_dropped()
    {
        AudioSource source = AudioFixture.Source(clip: AudioFixture.Constant(0.5f, 0.3f));
        source.Play();
        // No Mix call is made, so the frames alone must move the voice past its 0.3 seconds and
        // release it.
        RunSeconds(1.5f);
        Assert.Equal(0, AudioSystem.For(world).voiceCount);
    }
}
