/*
 * Holds a sound as one flat float array whose length is fixed at creation. Both factories check
 * the format through Valid, and on bad input log an error and still return a usable clip, so
 * callers get no null or exception for it. SetData and GetData then copy to and from the array,
 * taking offsets in frames and turning them into array indexes by the channel count.
 */
using CityRumble.Engine.Diagnostics;

namespace CityRumble.Engine.Audio;

/// <summary>A sound in memory: interleaved float samples (-1..1), its channel count and sample rate.</summary>
public sealed class AudioClip
{
    private readonly float[] data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
        // The division is exact, as both factories pass an array that is a whole multiple of the
        // channel count: 200 floats in stereo make 100 frames.
        samples = data.Length / channels;
    }

    public string name { get; set; }

    public int channels { get; }

    public int frequency { get; }

    /// <summary>Length in sample frames (one value per channel each).</summary>
    public int samples { get; }

    /// <summary>
    /// The cast comes before the division, so 22050 frames at 44100 Hz give 0.5 and not an integer
    /// 0.
    /// </summary>
    public float length => (float)samples / frequency;

    /// <summary>The interleaved samples, read by the mixer.</summary>
    internal float[] rawData => data;

    /// <summary>An empty (silent) clip of <paramref name="lengthSamples"/> frames, filled later by <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        // Bad values are logged by Valid and then brought into range: 0 frames, 5 channels and 500
        // Hz become 1 frame, 2 channels and 1000 Hz.
        if (!Valid(name, lengthSamples, channels, frequency))
        {
            lengthSamples = Math.Max(lengthSamples, 1);
            channels = Math.Clamp(channels, 1, 2);
            frequency = Math.Clamp(frequency, 1000, 192000);
        }

        return new AudioClip(name, new float[lengthSamples * channels], channels, frequency);
    }

    /// <summary>A clip that owns <paramref name="interleaved"/> (not copied).</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        // The order matters: the channel range is tested before the remainder and the division, so
        // a count of 0 never divides.
        if (interleaved.Length == 0 || channels is < 1 or > 2 || interleaved.Length % channels != 0 || !Valid(name, interleaved.Length / channels, channels, frequency))
        {
            Debug.LogError($"AudioClip '{name}': {interleaved.Length} samples cannot be split into {channels} channels at {frequency} Hz; the clip is one frame of silence");
            // The rejected array is not kept; one zero per clamped channel makes a single silent
            // frame.
            return new AudioClip(name, new float[Math.Clamp(channels, 1, 2)], Math.Clamp(channels, 1, 2), Math.Clamp(frequency, 1000, 192000));
        }

        return new AudioClip(name, interleaved, channels, frequency);
    }

    /// <summary>Copies samples in from frame <paramref name="offsetSamples"/>; what does not fit is dropped.</summary>
    public bool SetData(ReadOnlySpan<float> interleaved, int offsetSamples)
    {
        int start = offsetSamples * channels;
        // An offset equal to the frame count passes: nothing is copied and the result is still
        // true.
        if (offsetSamples < 0 || start > data.Length)
        {
            Debug.LogError($"AudioClip '{name}': SetData offset {offsetSamples} is outside the clip's {samples} frames");
            return false;
        }

        // In a stereo clip of 100 frames, offset 90 starts at index 180, so of 50 floats given
        // only 20 are copied.
        int n = Math.Min(interleaved.Length, data.Length - start);
        interleaved[..n].CopyTo(data.AsSpan(start));
        return true;
    }

    /// <summary>Copies samples out from frame <paramref name="offsetSamples"/>.</summary>
    public bool GetData(Span<float> interleaved, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (offsetSamples < 0 || start > data.Length)
        {
            Debug.LogError($"AudioClip '{name}': GetData offset {offsetSamples} is outside the clip's {samples} frames");
            return false;
        }

        // Near the end fewer values than asked for may be copied; the rest of the caller's span
        // keeps its old contents, and the result is true all the same.
        int n = Math.Min(interleaved.Length, data.Length - start);
        data.AsSpan(start, n).CopyTo(interleaved);
        return true;
    }

    public override string ToString() => name;

    private static bool Valid(string name, int lengthSamples, int channels, int frequency)
    {
        // Create and FromSamples share these limits, and the clamps they fall back on use the same
        // bounds, so a change here must be made there too.
        if (lengthSamples < 1 || channels is < 1 or > 2 || frequency is < 1000 or > 192000)
        {
            Debug.LogError($"AudioClip '{name}': {lengthSamples} frames, {channels} channels at {frequency} Hz is not a playable clip (1 or 2 channels, 1 kHz to 192 kHz)");
            return false;
        }

        return true;
    }
}
