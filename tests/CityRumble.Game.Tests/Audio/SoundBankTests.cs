/*
 * Checks the generated sound bank by reading clips back as raw samples and measuring them.
 * Required and LoopNames feed clip names to the theories, and Samples turns a clip into one
 * interleaved array for the loudness, loop and seed checks. Most checks read the shared bank; the
 * seed test builds two further banks to compare with it.
 */
using CityRumble.Engine.Audio;
using CityRumble.Game.Content;

namespace CityRumble.Game.Tests.Audio;

public sealed class SoundBankTests
{
    /// <summary>
    /// Order matters here: the song test takes the first seven entries, the three radio tracks and
    /// four music names, so the effects must stay behind them.
    /// </summary>
    private static readonly string[] Loops =
        [.. SoundNames.RadioTracks, SoundNames.MenuMusic, SoundNames.GameplayMusic, SoundNames.BikeMusic, SoundNames.GameOverMusic, SoundNames.Breathing, SoundNames.CarEngine, SoundNames.TyreSqueal];

    public static TheoryData<string> Required()
    {
        var names = new TheoryData<string>
        {
            SoundNames.MenuMusic, SoundNames.GameplayMusic, SoundNames.Radio1, SoundNames.Radio2, SoundNames.Radio3,
            SoundNames.BikeMusic, SoundNames.GameOverMusic, SoundNames.ButtonClick, SoundNames.PlayerHit, SoundNames.WomanHit,
            SoundNames.PeopleCry, SoundNames.Breathing, SoundNames.HandsUp, SoundNames.Reloading, SoundNames.Reloaded,
            SoundNames.DoorOpen, SoundNames.DoorClose, SoundNames.CarEngine, SoundNames.Explosion, SoundNames.Impact, SoundNames.Money,
            SoundNames.TyreSqueal, SoundNames.Horn,
        };
        foreach (string gun in SoundNames.Guns)
        {
            names.Add(gun);
        }

        // Punches sets the number of kicks and death cries too, so the three families share one
        // index range.
        for (int i = 0; i < SoundNames.Punches; i++)
        {
            names.Add(SoundNames.Punch(i));
            names.Add(SoundNames.Kick(i));
            names.Add(SoundNames.DeathCry(i));
        }

        for (int i = 0; i < SoundNames.Footsteps; i++)
        {
            names.Add(SoundNames.Footstep(i));
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(Required))]
    public void Every_clip_is_audible_and_unclipped(string name)
    {
        Assert.True(SoundBank.Shared.TryGet(name, out AudioClip clip), name + " is missing");
        float[] data = Samples(clip);
        // The peak takes absolute values, so a clip whose largest swing is negative is measured
        // correctly.
        float peak = data.Max(Math.Abs);
        double rms = Math.Sqrt(data.Average(x => (double)x * x));
        Assert.InRange(peak, 0.3f, 0.99f);
        // -40 dBFS is an RMS of 0.01 of full scale. This catches a clip with one loud spike that
        // passes the peak check but is otherwise near silence.
        Assert.True(20 * Math.Log10(rms) > -40, $"{name}: RMS {20 * Math.Log10(rms):0.0} dBFS");
        Assert.All(data, x => Assert.True(float.IsFinite(x)));
    }

    [Fact]
    public void Songs_are_long_loops_in_stereo_and_each_is_its_own()
    {
        var lengths = new HashSet<int>();
        foreach (string song in Loops.Take(7))
        {
            AudioClip clip = SoundBank.Shared.Get(song)!;
            Assert.Equal(2, clip.channels);
            Assert.True(clip.length >= 20f, $"{song}: {clip.length} s");
            // Add returns false for a length already seen, so two names given the same song fail
            // here.
            Assert.True(lengths.Add(clip.samples), song + " has the same length as another song");
        }
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loops_join_end_to_start_without_a_jump(string name)
    {
        AudioClip clip = SoundBank.Shared.Get(name)!;
        float[] data = Samples(clip);
        int ch = clip.channels;
        var steps = new List<float>();
        // Samples are interleaved, so the previous sample of the same channel lies ch places back,
        // not one.
        for (int i = ch; i < data.Length; i += ch)
        {
            steps.Add(Math.Abs(data[i] - data[i - ch]));
        }

        steps.Sort();
        // The 99.9th percentile: of 100,000 sorted steps it takes index 99,900, so a few sharp
        // attacks in the clip cannot excuse a click at the seam.
        float ordinary = steps[(int)(steps.Count * 0.999)];
        for (int c = 0; c < ch; c++)
        {
            // Compares the first frame with the last, channel by channel; in stereo, data[0] goes
            // with data[Length - 2] and data[1] with data[Length - 1].
            float seam = Math.Abs(data[c] - data[data.Length - ch + c]);
            Assert.True(seam <= ordinary, $"{name}: a step of {seam} where the loop joins (ordinary steps up to {ordinary})");
        }
    }

    public static TheoryData<string> LoopNames() => [.. Loops];

    [Fact]
    public void The_same_seed_gives_the_same_samples_and_another_seed_other_ones()
    {
        SoundBank again = SoundBank.Build(SoundBank.DefaultSeed);
        SoundBank other = SoundBank.Build(SoundBank.DefaultSeed + 1);
        Assert.Equal(SoundBank.Shared.names, again.names);
        foreach (string name in again.names)
        {
            Assert.True(Samples(SoundBank.Shared.Get(name)!).AsSpan().SequenceEqual(Samples(again.Get(name)!)), name + " differs between two builds");
        }

        Assert.False(Samples(SoundBank.Shared.Get(SoundNames.MenuMusic)!).AsSpan().SequenceEqual(Samples(other.Get(SoundNames.MenuMusic)!)));
        Assert.False(Samples(SoundBank.Shared.Get(SoundNames.Punch(0))!).AsSpan().SequenceEqual(Samples(other.Get(SoundNames.Punch(0))!)));
    }

    [Fact]
    public void An_unknown_name_gives_null()
    {
        Assert.Null(SoundBank.Shared.Get("no such sound"));
    }

    private static float[] Samples(AudioClip clip)
    {
        // samples counts frames per channel, so the buffer needs that number times the channels.
        float[] data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        return data;
    }
}
