using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Reports;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Game.Content;

namespace CityRumble.Bench;

/// <summary>
/// The mixer with 32 voices of the real bank (songs in stereo, effects in mono, pitches varied so every
/// voice is resampled), as a real-time factor on one core; and the synthesis of the whole bank.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    private const int Voices = 32;
    private const int BlockFrames = 1024;
    private readonly float[] block = new float[BlockFrames * 2];
    private World world = null!;
    private AudioSystem mixer = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = World.Reset(1);
        SoundBank bank = SoundBank.Shared;
        for (int i = 0; i < Voices; i++)
        {
            var go = new GameObject("Voice" + i);
            go.transform.position = new System.Numerics.Vector3(i - 16, 0, 3);
            AudioSource s = go.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.loop = true;
            s.spatialBlend = i % 2;
            s.pitch = 0.9f + (i * 0.01f);
            s.volume = 0.2f;
            s.clip = bank.Get(bank.names[i % bank.names.Count]);
            s.Play();
        }

        new GameObject("Ears").AddComponent<AudioListener>();
        mixer = AudioSystem.For(world);
        world.Frame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = BlockFrames)]
    public void Mix32Voices()
    {
        mixer.Mix(block);
    }

    [Benchmark]
    public SoundBank SynthesiseBank() => SoundBank.Build(SoundBank.DefaultSeed);

    public static void Report(Summary s)
    {
        double nsPerFrame = Program.MedianNs(s, nameof(Mix32Voices));
        double realFrameNs = 1e9 / AudioSystem.SampleRate;
        Program.Figure("audio", "mix", realFrameNs / nsPerFrame, "realtime");
        Program.Figure("audio", "bank", Program.MedianNs(s, nameof(SynthesiseBank)) / 1e6, "ms");
    }
}
