using CityRumble.Engine.Mathematics;

namespace CityRumble.Game.Content.Audio;

/// <summary>Small building blocks of the synthesised sounds.</summary>
internal static class Dsp
{
    /// <summary>Every synthesised clip is made at this rate; the mixer resamples to the output's.</summary>
    public const int Rate = 32000;

    public const float TwoPi = MathF.PI * 2f;

    /// <summary>sin(2 pi x) for x in cycles, to about 1e-4: a few times cheaper than MathF.Sin on long notes.</summary>
    public static float Sin(float cycles)
    {
        float x = cycles - MathF.Floor(cycles + 0.5f); // -0.5 .. 0.5
        float y = 8f * x * (1f - (2f * Math.Abs(x)));   // a parabola through the sine's peaks
        return y * (0.775f + (0.225f * Math.Abs(y)));   // bent towards the true curve
    }

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static int Frames(double seconds) => Math.Max(1, (int)Math.Round(seconds * Rate));

    public static float Noise(RandomGenerator rng) => (rng.value * 2f) - 1f;

    // Polynomial band-limited step: rounds off the corners of saws and squares so high notes don't alias.
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }

        return 0f;
    }

    public static float Saw(float phase, float dt) => (2f * phase) - 1f - PolyBlep(phase, dt);

    public static float Square(float phase, float dt)
    {
        float v = phase < 0.5f ? 1f : -1f;
        v += PolyBlep(phase, dt);
        float shifted = phase + 0.5f;
        if (shifted >= 1f)
        {
            shifted -= 1f;
        }

        return v - PolyBlep(shifted, dt);
    }

    /// <summary>Attack, hold for the note's length, exponential release; 0 after.</summary>
    public static float Envelope(float t, float attack, float length, float release)
    {
        if (t < 0f)
        {
            return 0f;
        }

        if (t < attack)
        {
            return t / attack;
        }

        if (t < length)
        {
            return 1f;
        }

        float r = (t - length) / release;
        return r >= 1f ? 0f : (1f - r) * (1f - r);
    }

    /// <summary>Scales to a peak of <paramref name="peakDb"/> dBFS.</summary>
    public static void Normalize(Span<float> data, float peakDb)
    {
        float peak = 0f;
        foreach (float x in data)
        {
            peak = Math.Max(peak, Math.Abs(x));
        }

        if (peak < 1e-9f)
        {
            return;
        }

        float gain = MathF.Pow(10f, peakDb / 20f) / peak;
        for (int i = 0; i < data.Length; i++)
        {
            data[i] *= gain;
        }
    }

    /// <summary>Short fades at both ends so a one-shot starts and ends on silence.</summary>
    public static void FadeEdges(Span<float> data, float inSeconds, float outSeconds)
    {
        int fin = Math.Min(data.Length, Frames(inSeconds));
        for (int i = 0; i < fin; i++)
        {
            data[i] *= (float)i / fin;
        }

        int fout = Math.Min(data.Length, Frames(outSeconds));
        for (int i = 0; i < fout; i++)
        {
            data[data.Length - 1 - i] *= (float)i / fout;
        }
    }

    /// <summary>Soft saturation: adds weight to bangs without hard corners.</summary>
    public static void Saturate(Span<float> data, float drive)
    {
        float norm = 1f / SoftClip(drive);
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = SoftClip(data[i] * drive) * norm;
        }
    }

    /// <summary>A rational curve close to tanh, flat beyond +-3.</summary>
    public static float SoftClip(float x)
    {
        x = Math.Clamp(x, -3f, 3f);
        float x2 = x * x;
        return x * (27f + x2) / (27f + (9f * x2));
    }

    public static void Add(Span<float> target, ReadOnlySpan<float> source, int at, float gain)
    {
        for (int i = 0; i < source.Length; i++)
        {
            int j = at + i;
            if (j >= 0 && j < target.Length)
            {
                target[j] += source[i] * gain;
            }
        }
    }
}
