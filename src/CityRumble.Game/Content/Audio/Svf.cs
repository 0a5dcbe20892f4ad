/*
 * Splits a signal one sample at a time: Set derives the coefficients, and Process advances two
 * integrator states that the next sample builds on. Retuning through Set leaves those states
 * alone, so the cutoff can move mid-sound.
 */
namespace CityRumble.Game.Content.Audio;

/// <summary>A state-variable filter (trapezoidal): low, band and high pass from one stable structure.</summary>
internal struct Svf
{
    private float a1;
    private float a2;
    private float a3;
    private float k;
    private float ic1;
    private float ic2;

    public float low;
    public float band;
    public float high;

    public Svf(float cutoff, float q)
    {
        Set(cutoff, q);
    }

    public void Set(float cutoff, float q)
    {
        // Kept under half the sample rate, where the tangent below would blow up.
        float fc = Math.Clamp(cutoff, 10f, Dsp.Rate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / Dsp.Rate);
        k = 1f / Math.Max(q, 0.05f);
        a1 = 1f / (1f + (g * (g + k)));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Process(float x)
    {
        float v3 = x - ic2;
        float v1 = (a1 * ic1) + (a2 * v3);
        float v2 = ic2 + (a2 * ic1) + (a3 * v3);
        ic1 = (2f * v1) - ic1;
        ic2 = (2f * v2) - ic2;
        low = v2;
        band = v1;
        high = x - (k * v1) - v2;
        return v2;
    }

    /// <summary>Band output scaled to unit gain at the centre.</summary>
    public float BandPass(float x)
    {
        Process(x);
        // The raw band peaks at q, which is 1 / k: with q at 5 that is 5 * 0.2 = 1.
        return band * k;
    }

    public float HighPass(float x)
    {
        Process(x);
        return high;
    }
}
