/*
 * Turns an instrument, pitch, length and velocity into mono samples at Dsp.Rate. Length gives the
 * buffer size, the caller supplies that buffer, and Render picks the one voice method that fills
 * it. Pitched voices last for the note's seconds plus a fixed release, while drums have a fixed
 * length and ignore pitch. Phases, filters and delay lines live inside the voice method, so only
 * the random generator passed in carries state from note to note. Level is not applied to the
 * samples; the mixing code has to do that.
 */
using CityRumble.Engine.Mathematics;

namespace CityRumble.Game.Content.Audio;

/// <summary>One note of an instrument, as mono samples including its release.</summary>
internal static class Instruments
{
    /// <summary>How loud each instrument sits in the mix.</summary>
    public static float Level(Instrument i) => i switch
    {
        Instrument.Pad => 0.22f,
        Instrument.ElectricPiano => 0.42f,
        Instrument.Pluck => 0.45f,
        Instrument.Bell => 0.3f,
        Instrument.Organ => 0.22f,
        Instrument.Bass => 0.36f,
        Instrument.SubBass => 0.42f,
        Instrument.Lead => 0.24f,
        Instrument.SoftLead => 0.25f,
        Instrument.Kick => 0.8f,
        Instrument.Snare => 0.5f,
        Instrument.Clap => 0.5f,
        Instrument.HatClosed => 0.22f,
        Instrument.HatOpen => 0.18f,
        _ => 0.3f,
    };

    /// <summary>True when a harder note also sounds brighter, not only louder.</summary>
    public static bool VelocityShapesTone(Instrument i) => i is Instrument.ElectricPiano or Instrument.Bass;

    /// <summary>Frames of one note, its release included: the span <see cref="Render"/> fills.</summary>
    public static int Length(Instrument instrument, float seconds) => instrument switch
    {
        Instrument.Pad => Dsp.Frames(seconds + PadRelease),
        Instrument.ElectricPiano => Dsp.Frames(seconds + PianoRelease),
        Instrument.Pluck => Dsp.Frames(seconds + PluckRelease),
        Instrument.Bell => Dsp.Frames(seconds + BellRelease),
        Instrument.Organ => Dsp.Frames(seconds + OrganRelease),
        Instrument.Bass => Dsp.Frames(seconds + BassRelease),
        Instrument.SubBass => Dsp.Frames(seconds + SubBassRelease),
        Instrument.Lead or Instrument.SoftLead => Dsp.Frames(seconds + LeadRelease),
        Instrument.Kick => Dsp.Frames(0.42),
        Instrument.Snare => Dsp.Frames(0.28),
        Instrument.Clap => Dsp.Frames(0.35),
        Instrument.HatClosed => Dsp.Frames(0.06f),
        _ => Dsp.Frames(0.3f),
    };

    /// <summary>Writes one note into <paramref name="b"/>, which holds <see cref="Length"/> frames.</summary>
    public static void Render(Instrument instrument, float freq, float seconds, float velocity, RandomGenerator rng, Span<float> b)
    {
        // Each voice assigns every frame of b, so old contents don't matter, but b must have the
        // size Length gives, because the envelopes and end fades are timed to reach zero there.
        // The default arm pairs with the default arm of Length, both 0.3 seconds.
        switch (instrument)
        {
            case Instrument.Pad: Pad(freq, seconds, velocity, rng, b); break;
            case Instrument.ElectricPiano: ElectricPiano(freq, seconds, velocity, b); break;
            case Instrument.Pluck: Pluck(freq, seconds, velocity, rng, b); break;
            case Instrument.Bell: Bell(freq, seconds, velocity, b); break;
            case Instrument.Organ: Organ(freq, seconds, velocity, b); break;
            case Instrument.Bass: Bass(freq, seconds, velocity, b); break;
            case Instrument.SubBass: SubBass(freq, seconds, velocity, b); break;
            case Instrument.Lead: Lead(freq, seconds, velocity, false, b); break;
            case Instrument.SoftLead: Lead(freq, seconds, velocity, true, b); break;
            case Instrument.Kick: Kick(velocity, b); break;
            case Instrument.Snare: Snare(velocity, rng, b); break;
            case Instrument.Clap: Clap(velocity, rng, b); break;
            case Instrument.HatClosed: Hat(velocity, rng, 0.06f, 70f, b); break;
            default: Hat(velocity, rng, 0.3f, 12f, b); break;
        }
    }

    /// <summary>
    /// Tail in seconds after the note's own length. Length adds it to the buffer and the voice
    /// hands the same constant to Dsp.Envelope, so the fade ends with the buffer.
    /// </summary>
    private const float PadRelease = 0.6f;
    private const float PianoRelease = 0.35f;
    private const float PluckRelease = 0.08f;
    private const float BellRelease = 0.8f;
    private const float OrganRelease = 0.05f;
    private const float BassRelease = 0.05f;
    private const float SubBassRelease = 0.12f;
    private const float LeadRelease = 0.12f;

    /// <summary>
    /// Three saws, one slightly flat and one slightly sharp, beat against each other under a slowly
    /// moving low-pass. Their random starting phases keep them from lining up at the first frame
    /// and cost three draws from rng.
    /// </summary>
    private static void Pad(float freq, float seconds, float velocity, RandomGenerator rng, Span<float> b)
    {
        const float attack = 0.25f;
        const float release = PadRelease;
        ReadOnlySpan<float> detune = [0.996f, 1f, 1.0045f];
        Span<float> phases = [rng.value, rng.value, rng.value];
        var lp = new Svf(1600, 0.8f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            float s = 0f;
            for (int k = 0; k < 3; k++)
            {
                float dt = freq * detune[k] / Dsp.Rate;
                phases[k] += dt;
                // PolyBlep needs a phase within one cycle. One subtraction is enough because dt is
                // far below 1: a 440 Hz note advances 0.01375 cycles a frame.
                if (phases[k] >= 1f)
                {
                    phases[k] -= 1f;
                }

                s += Dsp.Saw(phases[k], dt);
            }

            // The cutoff drifts between 800 and 1800 Hz over almost five seconds, so a new setting
            // every 64 frames, or 2 ms, is fine enough and cheaper than one per sample.
            if ((i & 63) == 0)
            {
                lp.Set(1300f + (500f * MathF.Sin(t * 1.3f)), 0.8f);
            }

            b[i] = lp.Process(s * 0.33f) * Dsp.Envelope(t, attack, seconds, release) * velocity;
        }
    }

    // Two-operator FM: a bright strike that mellows, with a faint metallic tine.
    private static void ElectricPiano(float freq, float seconds, float velocity, Span<float> b)
    {
        const float release = PianoRelease;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            // The modulation depth falls towards 0.15, so the strike is brightest and a harder one
            // brighter still. At velocity 1 it starts at 1.75 and is about 0.74 after a quarter of
            // a second.
            float index = (1.6f * velocity * MathF.Exp(-t * 4f)) + 0.15f;
            float c = freq * t;
            // The index is in radians but Dsp.Sin counts cycles, hence the division by TwoPi.
            float s = Dsp.Sin(c + (index / Dsp.TwoPi * Dsp.Sin(c)));
            s += 0.12f * Dsp.Sin(c * 14f) * MathF.Exp(-t * 25f);
            float env = MathF.Exp(-t * 1.4f) * MathF.Min(t * 400f, 1f) * Dsp.Envelope(t, 0.0001f, seconds, release);
            b[i] = s * env * velocity;
        }
    }

    // Karplus-Strong string: a burst of noise ringing in a tuned delay that loses its highs.
    private static void Pluck(float freq, float seconds, float velocity, RandomGenerator rng, Span<float> b)
    {
        const float release = PluckRelease;
        // The averaging in the loop delays the string by half a frame, so the read distance is
        // shortened by as much to keep the pitch. At 440 Hz the period is 72.73 frames, delay is
        // 72.23 and size is 75.
        float delay = (Dsp.Rate / freq) - 0.5f;
        int size = (int)delay + 3;
        // Only notes below about 7.8 Hz need more than 4096 frames and go to the heap.
        Span<float> line = size <= 4096 ? stackalloc float[size] : new float[size];
        var bright = new Svf(Math.Min(freq * 8f, 9000f), 0.7f);
        for (int i = 0; i < size; i++)
        {
            line[i] = bright.Process(Dsp.Noise(rng));
        }

        int write = 0;
        float prev = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float readPos = write - delay;
            while (readPos < 0)
            {
                readPos += size;
            }

            int r0 = (int)readPos;
            float frac = readPos - r0;
            // The read point falls between two frames, and without interpolation the pitch would
            // snap to whole-frame periods. The modulo covers r0 + 1 running past the end of the
            // line.
            float x = line[r0 % size] + ((line[(r0 + 1) % size] - line[r0 % size]) * frac);
            // Averaging with the previous sample removes some highs on every trip round the line.
            // The factor 0.497 instead of a half also loses 0.6 percent a trip, so the string dies
            // away.
            float y = (x + prev) * 0.497f;
            prev = x;
            line[write] = y;
            write = (write + 1) % size;
            float t = (float)i / Dsp.Rate;
            b[i] = x * Dsp.Envelope(t, 0.001f, seconds, release) * velocity;
        }
    }

    /// <summary>
    /// The modulator runs at 3.5 times the note, which puts the first side tones at 2.5 and 4.5
    /// times its pitch, off the harmonic series, for a metallic ring that mellows as the index
    /// falls.
    /// </summary>
    private static void Bell(float freq, float seconds, float velocity, Span<float> b)
    {
        const float release = BellRelease;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            float index = 2.2f * MathF.Exp(-t * 3f);
            float c = freq * t;
            float s = Dsp.Sin(c + (index / Dsp.TwoPi * Dsp.Sin(c * 3.5f)));
            b[i] = s * MathF.Exp(-t * 1.8f) * MathF.Min(t * 300f, 1f) * Dsp.Envelope(t, 0.0001f, seconds, release) * velocity;
        }
    }

    /// <summary>
    /// The four harmonics have weights that add up to 1.95, so the factor 0.5 keeps the sum below
    /// 1. There is no decay while the note is held.
    /// </summary>
    private static void Organ(float freq, float seconds, float velocity, Span<float> b)
    {
        const float release = OrganRelease;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            float c = freq * t * (1f + (0.004f * Dsp.Sin(6f * t)));
            float s = Dsp.Sin(c) + (0.5f * Dsp.Sin(2f * c)) + (0.3f * Dsp.Sin(3f * c)) + (0.15f * Dsp.Sin(4f * c));
            b[i] = s * 0.5f * Dsp.Envelope(t, 0.005f, seconds, release) * velocity;
        }
    }

    /// <summary>
    /// A saw and a square pass through a closing low-pass. The sine is added after the filter, at
    /// the note's own pitch, so the fundamental stays full once the cutoff has dropped.
    /// </summary>
    private static void Bass(float freq, float seconds, float velocity, Span<float> b)
    {
        const float release = BassRelease;
        var lp = new Svf(800, 1.4f);
        float phase = 0f;
        float sub = 0f;
        float dt = freq / Dsp.Rate;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            phase += dt;
            if (phase >= 1f)
            {
                phase -= 1f;
            }

            sub += dt;
            if (sub >= 1f)
            {
                sub -= 1f;
            }

            // At velocity 1 the cutoff falls from 1820 Hz towards 220 and is near 809 after 83 ms.
            // That is much faster than the pad's drift, so it is refreshed every 16 frames.
            if ((i & 15) == 0)
            {
                lp.Set(220f + (1600f * velocity * MathF.Exp(-t * 12f)), 1.4f);
            }

            float s = lp.Process((Dsp.Saw(phase, dt) * 0.7f) + (Dsp.Square(phase, dt) * 0.3f));
            s += 0.5f * Dsp.Sin(sub);
            b[i] = s * Dsp.Envelope(t, 0.003f, seconds, release) * velocity;
        }
    }

    /// <summary>
    /// Weak second and third harmonics colour an otherwise plain sine, which holds its level until
    /// the release.
    /// </summary>
    private static void SubBass(float freq, float seconds, float velocity, Span<float> b)
    {
        const float release = SubBassRelease;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            float c = freq * t;
            float s = Dsp.Sin(c) + (0.25f * Dsp.Sin(2f * c)) + (0.08f * Dsp.Sin(3f * c));
            b[i] = s * Dsp.Envelope(t, 0.01f, seconds, release) * velocity;
        }
    }

    /// <summary>
    /// The soft voice is a single square behind a lower cutoff. The other adds a square 0.5 percent
    /// sharp to a saw, and at 440 Hz the two beat about twice a second.
    /// </summary>
    private static void Lead(float freq, float seconds, float velocity, bool soft, Span<float> b)
    {
        const float release = LeadRelease;
        var lp = new Svf(soft ? 1800 : 3200, 1.1f);
        float phase = 0f;
        float phase2 = 0.3f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            // The vibrato grows to 0.6 percent over the first third of a second, so short notes
            // stay almost steady. Because the frequency changes per frame, the phase is summed up
            // rather than taken from freq * t.
            float vibrato = 1f + (0.006f * MathF.Min(t * 3f, 1f) * Dsp.Sin(5.5f * t));
            float dt = freq * vibrato / Dsp.Rate;
            float dt2 = dt * 1.005f;
            phase += dt;
            if (phase >= 1f)
            {
                phase -= 1f;
            }

            phase2 += dt2;
            if (phase2 >= 1f)
            {
                phase2 -= 1f;
            }

            float s = soft ? Dsp.Square(phase, dt) * 0.5f : (Dsp.Saw(phase, dt) * 0.5f) + (Dsp.Square(phase2, dt2) * 0.35f);
            b[i] = lp.Process(s) * Dsp.Envelope(t, 0.01f, seconds, release) * velocity;
        }
    }

    /// <summary>
    /// The pitch sweeps from 166 Hz down towards 46, with a very short 1200 Hz click on top to mark
    /// the hit.
    /// </summary>
    private static void Kick(float velocity, Span<float> b)
    {
        float phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            phase += (46f + (120f * MathF.Exp(-t * 28f))) / Dsp.Rate;
            float s = Dsp.Sin(phase) * MathF.Exp(-t * 7f);
            s += 0.3f * Dsp.Sin(1200f * t) * MathF.Exp(-t * 250f);
            // The last factor fades the final 20 ms to zero at 0.42 seconds. That number must
            // match the kick's entry in Length, since past it the factor turns negative.
            b[i] = MathF.Tanh(s * 1.5f) * velocity * MathF.Min(t * 3000f, 1f) * MathF.Min((0.42f - t) * 50f, 1f);
        }
    }

    /// <summary>
    /// Two tones form the body and high-passed noise the rattle; the tones decay faster, so the
    /// noise is what lingers. The 0.28 in the end fade must match Length.
    /// </summary>
    private static void Snare(float velocity, RandomGenerator rng, Span<float> b)
    {
        var hp = new Svf(1800, 0.7f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            float tone = (Dsp.Sin(185f * t) + (0.5f * Dsp.Sin(330f * t))) * MathF.Exp(-t * 22f);
            float noise = hp.HighPass(Dsp.Noise(rng)) * MathF.Exp(-t * 14f);
            b[i] = ((tone * 0.6f) + noise) * velocity * MathF.Min(t * 3000f, 1f) * MathF.Min((0.28f - t) * 60f, 1f);
        }
    }

    private static void Clap(float velocity, RandomGenerator rng, Span<float> b)
    {
        var bp = new Svf(1300, 1.2f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            float env = 0f;
            // Three bursts 11 ms apart imitate several hands: the envelope drops to about 0.27
            // before the next one lifts it back to 1.
            foreach (float burst in (ReadOnlySpan<float>)[0f, 0.011f, 0.022f])
            {
                if (t >= burst)
                {
                    env = Math.Max(env, MathF.Exp(-(t - burst) * 120f));
                }
            }

            // The tail takes over at 30 ms, when the last burst is down to 0.38 and the tail
            // begins at 0.5; Math.Max keeps the louder of the two.
            env = Math.Max(env, t >= 0.03f ? 0.5f * MathF.Exp(-(t - 0.03f) * 14f) : 0f);
            b[i] = bp.BandPass(Dsp.Noise(rng)) * env * velocity * 1.6f * MathF.Min((0.35f - t) * 60f, 1f);
        }
    }

    /// <summary>
    /// Closed and open hats differ only in length and decay. The seconds given here must equal the
    /// hat's entry in Length, because the closing 10 ms fade is measured from it.
    /// </summary>
    private static void Hat(float velocity, RandomGenerator rng, float seconds, float decay, Span<float> b)
    {
        var hp = new Svf(7500, 0.8f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            b[i] = hp.HighPass(Dsp.Noise(rng)) * MathF.Exp(-t * decay) * velocity * MathF.Min((seconds - t) * 100f, 1f);
        }
    }
}
