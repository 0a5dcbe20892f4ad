/*
 * Builds the clips, sources and listeners for the audio tests and measures what the mixer puts
 * out. A test places a source and perhaps a listener, starts playback, calls Mix for interleaved
 * stereo samples and may pass them to Rms for one channel's level. Mix reads the current world, so
 * that must still be the one the sources were made in.
 */
using System.Numerics;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Tests.Audio;

/// <summary>Clips of known shape and sources placed around a listener.</summary>
internal static class AudioFixture
{
    public static AudioClip Constant(float value, float seconds, int frequency = AudioSystem.SampleRate)
    {
        float[] data = new float[(int)(seconds * frequency)];
        Array.Fill(data, value);
        return AudioClip.FromSamples("constant", data, 1, frequency);
    }

    public static AudioClip Sine(float amplitude, float hz, float seconds)
    {
        float[] data = new float[(int)(seconds * AudioSystem.SampleRate)];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / AudioSystem.SampleRate);
        }

        return AudioClip.FromSamples("sine", data, 1, AudioSystem.SampleRate);
    }

    public static AudioSource Source(Vector3 position = default, AudioClip? clip = null)
    {
        var go = new GameObject("Source");
        go.transform.position = position;
        AudioSource s = go.AddComponent<AudioSource>();
        // Leaves the start to the test; switched off before the source has a clip.
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    public static AudioListener Listener(Vector3 position = default)
    {
        var go = new GameObject("Ears");
        go.transform.position = position;
        return go.AddComponent<AudioListener>();
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames from the current world.</summary>
    public static float[] Mix(int frames)
    {
        // Two floats per frame: frame f has its left sample at 2f and its right at 2f + 1.
        float[] buffer = new float[frames * 2];
        AudioSystem.For(World.Current).Mix(buffer);
        return buffer;
    }

    public static float Rms(float[] stereo, int channel, int fromFrame = 0)
    {
        double sum = 0;
        int n = 0;
        // Frame 256 of channel 1 starts at index 513, and steps of two stay in that channel.
        for (int i = (fromFrame * 2) + channel; i < stereo.Length; i += 2)
        {
            sum += stereo[i] * stereo[i];
            n++;
        }

        // With no samples in range the divisor is 1, so the result is 0 and not NaN.
        return (float)Math.Sqrt(sum / Math.Max(n, 1));
    }
}
