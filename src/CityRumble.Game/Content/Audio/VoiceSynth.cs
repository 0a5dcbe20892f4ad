/*
 * Turns a list of phones into one sample buffer. Speak sums the durations to size the buffer, then
 * walks the phones sample by sample: a saw wave and noise are mixed into a source, run through
 * parallel band passes and scaled by the phone's amplitude. Filters, phase and write position
 * carry over between phones, so the sound does not restart at the joins.
 */
using CityRumble.Engine.Mathematics;

namespace CityRumble.Game.Content.Audio;

/// <summary>A formant voice: a glottal buzz and breath noise shaped by three vowel resonances.</summary>
internal static class VoiceSynth
{
    /// <summary>Renders the phones one after another; <paramref name="formantScale"/> above 1 sounds like a smaller (female, child) voice.</summary>
    public static float[] Speak(RandomGenerator rng, IReadOnlyList<Phone> phones, float formantScale, float roughness, float vibrato)
    {
        double total = 0;
        foreach (Phone p in phones)
        {
            total += p.seconds;
        }

        float[] output = new float[Dsp.Frames(total + 0.05)];
        var f1 = new Svf(500, 6);
        var f2 = new Svf(1500, 8);
        var f3 = new Svf(2500, 10);
        var tilt = new Svf(1200, 0.6f);
        var hissFilter = new Svf(5000, 2);
        float phase = 0f;
        float jitter = 0f;
        int w = 0;
        float time = 0f;
        foreach (Phone p in phones)
        {
            int n = Dsp.Frames(p.seconds);
            for (int i = 0; i < n; i++, w++)
            {
                // Stays below 1, so a phone's end values are approached but not reached; a phone
                // of zero frames skips the loop and this division.
                float t = (float)i / n;
                time += 1f / Dsp.Rate;
                // Retuning costs a tangent per filter, so it runs on every 16th sample of the
                // whole output, not of the phone: a new phone may keep the old formants for up to
                // 15 samples.
                if ((w & 15) == 0)
                {
                    Vowel v = Vowel.Lerp(p.from, p.to, t);
                    f1.Set(v.f1 * formantScale, 5f);
                    f2.Set(v.f2 * formantScale, 9f);
                    f3.Set(v.f3 * formantScale, 12f);
                    if (p.hiss > 0f)
                    {
                        hissFilter.Set(p.hiss, 2.5f);
                    }

                    // Slowly wandering pitch: real voices never hold a note like an oscillator.
                    jitter += (Dsp.Noise(rng) * 0.15f) - (jitter * 0.05f);
                }

                float f0 = p.pitchFrom + ((p.pitchTo - p.pitchFrom) * t);
                f0 *= 1f + (vibrato * MathF.Sin(Dsp.TwoPi * 5.5f * time)) + (roughness * 0.02f * jitter);
                float dt = f0 / Dsp.Rate;
                phase += dt;
                if (phase >= 1f)
                {
                    phase -= 1f;
                }

                float buzz = tilt.Process(Dsp.Saw(phase, dt));
                float breath = Dsp.Noise(rng);
                float rough = roughness > 0f ? 1f + (roughness * 0.5f * Dsp.Noise(rng)) : 1f;
                // Fully voiced, breath still leaks in at 0.15 * 0.6 = 0.09; unvoiced, the buzz
                // vanishes and breath rises to 0.6.
                float source = (buzz * p.voiced * rough * 2.5f) + (breath * (1f - (p.voiced * 0.85f)) * 0.6f);
                float shaped = (f1.BandPass(source) * 1.0f) + (f2.BandPass(source) * 0.55f) + (f3.BandPass(source) * 0.25f);
                if (p.hiss > 0f)
                {
                    shaped += hissFilter.BandPass(breath) * 0.8f;
                }

                float amp = p.ampFrom + ((p.ampTo - p.ampFrom) * t);
                // Drops samples if the phones' separate frame counts add up past the buffer.
                if (w < output.Length)
                {
                    output[w] = shaped * amp;
                }
            }
        }

        Dsp.FadeEdges(output, 0.004f, 0.02f);
        return output;
    }
}
