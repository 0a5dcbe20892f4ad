/*
 * Renders sound effects as arrays of float samples, one per frame at Dsp.Rate. A typical public
 * method allocates a buffer sized in seconds, lets private helpers such as Thump, Slap and
 * MetalClick add layers to it from a given start, may drive the sum through Dsp.Saturate, and
 * hands it to Finish for edge fades and peak level. Vocal effects get their samples from
 * VoiceSynth.Speak, while the two one-second loops, CarEngine and TyreSqueal, skip Finish so their
 * ends still meet. No state is kept here between calls except what the caller's rng holds, so the
 * order and number of draws shape the result: adding or moving a noisy layer alters the random
 * layers after it.
 */
using CityRumble.Engine.Mathematics;

namespace CityRumble.Game.Content.Audio;

/// <summary>The game's sound effects, each built from noise, sweeps and resonances.</summary>
internal static class SfxSynth
{
    /// <summary>
    /// Sums two sines and a burst of noise, each dying at its own speed. The noise only marks the
    /// onset: after 5 ms it is at exp(-3.5), about 3%, while the 1750 Hz tone is still at 58%.
    /// </summary>
    public static float[] Click(RandomGenerator rng)
    {
        float[] b = new float[Dsp.Frames(0.06)];
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            b[i] = (MathF.Sin(Dsp.TwoPi * 1750f * t) * MathF.Exp(-t * 110f)) +
                (0.5f * MathF.Sin(Dsp.TwoPi * 880f * t) * MathF.Exp(-t * 70f)) +
                (0.25f * Dsp.Noise(rng) * MathF.Exp(-t * 700f));
        }

        return Finish(b, -6f);
    }

    /// <summary>A fist landing: a low body thump under a short slap.</summary>
    public static float[] Punch(RandomGenerator rng, int variant)
    {
        float[] b = new float[Dsp.Frames(0.32)];
        // The variant raises the starting pitch and shortens the ring. Variant 2 starts at 220 Hz
        // give or take 10 and decays at 24 instead of 18, so it sounds lighter; rng keeps two
        // punches of one variant from matching.
        Thump(b, 0, 170f + (variant * 25f) + rng.Range(-10f, 10f), 55f, 18f + (variant * 3f), 1f);
        Slap(rng, b, 0, 2400f + (variant * 700f), 45f, 0.7f);
        // Saturation works on the summed layers, so its effect depends on their gains. It must
        // come before Finish, which sets the final peak.
        Dsp.Saturate(b, 1.8f);
        return Finish(b, -1f);
    }

    /// <summary>A leg swinging through the air, then a deeper hit.</summary>
    public static float[] Kick(RandomGenerator rng, int variant)
    {
        float[] b = new float[Dsp.Frames(0.5)];
        // The whoosh fills exactly the frames before the hit, and its envelope falls back to zero
        // there, so the swing dies as the thump and slap begin. Variant 2 lands at 0.13 s.
        int hit = Dsp.Frames(0.1 + (variant * 0.015));
        Whoosh(rng, b, 0, hit, 500f + (variant * 150f), 1800f, 0.35f);
        Thump(b, hit, 130f + (variant * 15f), 42f, 12f, 1f);
        Slap(rng, b, hit, 1800f + (variant * 500f), 35f, 0.6f);
        Dsp.Saturate(b, 2f);
        return Finish(b, -1f);
    }

    public static float[] PlayerHit(RandomGenerator rng)
    {
        float[] b = new float[Dsp.Frames(0.45)];
        Thump(b, 0, 150f, 50f, 16f, 0.8f);
        Slap(rng, b, 0, 2000f, 40f, 0.5f);
        float[] grunt = VoiceSynth.Speak(rng, [new Phone(0.05f, Vowel.Uh, Vowel.Uh, 150, 145, 0.2f, 1f), new Phone(0.2f, Vowel.Uh, Vowel.O, 145, 105, 1f, 0f)], 1f, 0.6f, 0f);
        // Levelling the voice first makes the 0.8 below a true balance against the blow, whatever
        // loudness Speak returned.
        Dsp.Normalize(grunt, 0f);
        // The grunt trails the blow by 30 ms. Its phones last 0.25 s, so it is over by 0.28 s,
        // inside the 0.45 s buffer.
        Dsp.Add(b, grunt, Dsp.Frames(0.03), 0.8f);
        return Finish(b, -1f);
    }

    public static float[] WomanHit(RandomGenerator rng)
    {
        float[] b = new float[Dsp.Frames(0.55)];
        Slap(rng, b, 0, 3200f, 50f, 0.6f);
        Thump(b, 0, 190f, 70f, 22f, 0.5f);
        // The phones last 0.39 s and start 0.04 s in, ending at 0.43 s of 0.55. Lengthen the
        // buffer along with them if the cry is made longer.
        float[] cry = VoiceSynth.Speak(rng, [new Phone(0.04f, Vowel.A, Vowel.A, 330, 360, 0.1f, 1f), new Phone(0.35f, Vowel.A, Vowel.Uh, 360, 250, 1f, 0f)], 1.18f, 0.4f, 0.01f);
        Dsp.Normalize(cry, 0f);
        Dsp.Add(b, cry, Dsp.Frames(0.04), 0.9f);
        return Finish(b, -1f);
    }

    /// <summary>A few bystanders crying out at once, men and women, staggered.</summary>
    public static float[] PeopleCry(RandomGenerator rng)
    {
        // Must outlast the latest voice. The last one starts at 0.70 s and runs 0.06 + 0.8 s,
        // ending at 1.56 s.
        float[] b = new float[Dsp.Frames(1.8)];
        (float start, float pitch, float scale, Vowel vowel, float len)[] voices =
        [
            (0.00f, 520f, 1.2f, Vowel.A, 0.9f),
            (0.12f, 190f, 1.0f, Vowel.E, 0.5f),
            (0.30f, 640f, 1.25f, Vowel.I, 1.1f),
            (0.45f, 230f, 1.05f, Vowel.A, 0.7f),
            (0.70f, 470f, 1.2f, Vowel.Ae, 0.8f),
        ];
        foreach ((float start, float pitch, float scale, Vowel vowel, float len) in voices)
        {
            float[] v = VoiceSynth.Speak(
                rng,
                [new Phone(0.06f, vowel, vowel, pitch * 0.9f, pitch, 0.05f, 1f), new Phone(len, vowel, Vowel.Lerp(vowel, Vowel.Uh, 0.5f), pitch, pitch * 0.8f, 1f, 0f)],
                scale,
                0.5f,
                0.025f);
            Dsp.Normalize(v, 0f);
            // Each voice has just been brought to the same peak, so this random gain alone decides
            // who stands out in the crowd.
            Dsp.Add(b, v, Dsp.Frames(start), rng.Range(0.5f, 0.8f));
        }

        return Finish(b, -1f);
    }

    /// <summary>Two heavy breaths, in and out; starts and ends on silence so it loops without a seam.</summary>
    public static float[] Breathing(RandomGenerator rng)
    {
        const float cycle = 1.3f;
        float[] b = new float[Dsp.Frames(cycle * 2)];
        var inhale = new Svf(1400, 1.2f);
        var exhale = new Svf(900, 1.4f);
        var body = new Svf(450, 2f);
        for (int i = 0; i < b.Length; i++)
        {
            // Time wraps at each cycle, so both breaths share one set of envelopes, but the noise
            // runs on and the second breath is not a copy of the first.
            float t = (float)i / Dsp.Rate % cycle;
            float n = Dsp.Noise(rng);
            float s = 0f;
            if (t < 0.5f)
            {
                float env = MathF.Sin(MathF.PI * t / 0.5f);
                s = inhale.BandPass(n) * env * env * 0.7f;
            }
            else if (t > 0.58f && t < 1.22f)
            {
                float u = (t - 0.58f) / 0.64f;
                // The power below 1 pushes the peak early: u to the 0.6 reaches one half at u =
                // 0.31, about 0.2 s into the 0.64 s breath, leaving a long release. Squaring the
                // sine softens both ends.
                float env = MathF.Sin(MathF.PI * MathF.Pow(u, 0.6f));
                s = (exhale.BandPass(n) + (body.BandPass(n) * 0.8f)) * env * env;
            }

            b[i] = s;
        }

        // The breath envelopes already leave silence at both ends (nothing sounds from 1.22 s to
        // 1.3 s of a cycle), so no edge fade is needed for the loop.
        return Finish(b, -4f, fade: false);
    }

    /// <summary>A police officer shouting "Hands up!".</summary>
    public static float[] HandsUp(RandomGenerator rng)
    {
        // Phones of zero loudness are the stopped breath before a new word or a closing consonant.
        // Unvoiced ones give the opening breath and the final burst, and the 5500 Hz hiss gives
        // the s. Removing the silent ones would run the words together.
        Phone[] phrase =
        [
            new(0.07f, Vowel.Ae, Vowel.Ae, 170, 175, 0.2f, 0.5f, 0f),
            new(0.22f, Vowel.Ae, Vowel.Ae, 180, 170, 0.9f, 1f),
            new(0.07f, Vowel.N, Vowel.N, 165, 160, 0.6f, 0.4f),
            new(0.03f, Vowel.N, Vowel.N, 160, 160, 0.05f, 0.05f, 0.2f),
            new(0.09f, Vowel.E, Vowel.E, 155, 150, 0.2f, 0.15f, 0.3f, 5500f),
            new(0.07f, Vowel.Uh, Vowel.Uh, 150, 150, 0f, 0f, 0f),
            new(0.2f, Vowel.Uh, Vowel.Uh, 195, 150, 0.9f, 1f),
            new(0.06f, Vowel.Uh, Vowel.Uh, 140, 130, 0.3f, 0f),
            new(0.05f, Vowel.Uh, Vowel.Uh, 130, 130, 0f, 0f, 0f),
            new(0.04f, Vowel.Uh, Vowel.E, 130, 130, 0.35f, 0f, 0f, 1500f),
        ];
        float[] v = VoiceSynth.Speak(rng, phrase, 1f, 0.5f, 0f);

        // A shout through a loudhailer: narrow band, driven.
        var hp = new Svf(350, 0.7f);
        var lp = new Svf(3400, 0.7f);
        for (int i = 0; i < v.Length; i++)
        {
            // The return value is dropped on purpose: the call advances the filter, and the
            // high-passed sample is then read from hp.high. Swapping the two lines would use the
            // previous frame's output.
            hp.Process(v[i]);
            v[i] = lp.Process(hp.high);
        }

        Dsp.Normalize(v, 0f);
        Dsp.Saturate(v, 2.5f);
        // The extra 0.25 s holds the echo, which ends 0.18 s after the shout. Raise it if the echo
        // is delayed further.
        float[] b = new float[v.Length + Dsp.Frames(0.25)];
        Dsp.Add(b, v, 0, 1f);
        Dsp.Add(b, v, Dsp.Frames(0.18), 0.18f); // the street answers back
        return Finish(b, -1f);
    }

    public static float[] Death(RandomGenerator rng, int variant)
    {
        // Higher variants are deeper and longer: variant 0 starts at 190 Hz and its phones last
        // 0.85 s, variant 2 at 140 Hz and 1.25 s.
        float pitch = 190f - (variant * 25f);
        float len = 0.8f + (variant * 0.2f);
        Vowel start = variant == 1 ? Vowel.O : Vowel.A;
        // Each phone begins at the vowel, pitch and loudness where the one before ended, so the
        // cry glides without a jump. Change such values in pairs.
        float[] v = VoiceSynth.Speak(
            rng,
            [
                new Phone(0.05f, start, start, pitch * 0.9f, pitch, 0.1f, 1f),
                new Phone(len * 0.6f, start, Vowel.Uh, pitch, pitch * 0.75f, 1f, 0.8f),
                new Phone(len * 0.4f, Vowel.Uh, Vowel.U, pitch * 0.75f, pitch * 0.5f, 0.8f, 0f),
            ],
            1f,
            1.2f + (variant * 0.3f),
            0.02f);
        return Finish(v, -1f);
    }

    public static float[] Footstep(RandomGenerator rng, int variant)
    {
        float[] b = new float[Dsp.Frames(0.2)];
        Thump(b, 0, 95f + (variant * 8f), 60f, 45f, 0.8f);
        var lp = new Svf(700f + (variant * 120f), 0.8f);
        var bp = new Svf(2600f + (variant * 300f), 1.5f);
        // The sole's scuff follows the heel by 20 ms, plus 6 ms per variant. Its filter is fed
        // only from that frame on, and its decay is timed from there too.
        int scuff = Dsp.Frames(0.02 + (variant * 0.006));
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            float n = Dsp.Noise(rng);
            b[i] += lp.Process(n) * MathF.Exp(-t * 40f) * 0.9f;
            if (i >= scuff)
            {
                float u = (float)(i - scuff) / Dsp.Rate;
                b[i] += bp.BandPass(n) * MathF.Exp(-u * 55f) * 0.35f;
            }
        }

        return Finish(b, -3f);
    }

    /// <summary>A shot: a sharp crack, the gas's bang, the street's echo.</summary>
    public static float[] Gun(RandomGenerator rng, float seconds, float crack, float bodyCutoff, float bodyDecay, float boom, float tail, float echo)
    {
        float[] b = new float[Dsp.Frames(seconds)];
        var body = new Svf(bodyCutoff, 0.8f);
        var tailFilter = new Svf(bodyCutoff * 0.3f, 0.7f);
        float phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            float n = Dsp.Noise(rng);
            // The filter is retuned once every 32 frames rather than on each one, which saves work
            // while the cutoff glides in steps too small to matter. Frame 0 qualifies, so the
            // sweep starts at bodyCutoff + 200 and sinks towards 200 Hz.
            if ((i & 31) == 0)
            {
                body.Set(bodyCutoff * MathF.Exp(-t * 6f) + 200f, 0.8f);
            }

            float f = boom * (1f + (2f * MathF.Exp(-t * 40f)));
            // The boom falls from three times its pitch to its pitch. Summing the phase frame by
            // frame keeps the sine continuous while f changes; sin(f * t) with a moving f would
            // give wrong pitches.
            phase += f / Dsp.Rate;
            float s = n * crack * MathF.Exp(-t * 260f);
            s += body.Process(n) * MathF.Exp(-t * bodyDecay) * 1.2f;
            s += MathF.Sin(Dsp.TwoPi * phase) * MathF.Exp(-t * bodyDecay * 0.6f) * 0.9f;
            // The tail swells in over 25 ms, leaving the crack clear, and is down to exp(-3),
            // about 5%, when t equals tail. The tail argument must be above zero, since zero
            // divides 0 by 0 on the first frame.
            s += tailFilter.Process(n) * MathF.Exp(-t / tail * 3f) * 0.35f * MathF.Min(t * 40f, 1f);
            b[i] = s;
        }

        Dsp.Saturate(b, 2.2f);
        if (echo > 0f)
        {
            // Both echoes are taken from a copy made before either is added, so the second does
            // not repeat the first. With echo = 0.1 they fall at 0.1 s and 0.23 s; zero or less
            // gives none.
            float[] copy = (float[])b.Clone();
            var dull = new Svf(1500, 0.7f);
            for (int i = 0; i < copy.Length; i++)
            {
                copy[i] = dull.Process(copy[i]);
            }

            Dsp.Add(b, copy, Dsp.Frames(echo), 0.35f);
            Dsp.Add(b, copy, Dsp.Frames(echo * 2.3), 0.15f);
        }

        return Finish(b, -0.5f);
    }

    /// <summary>
    /// Four clicks and two slides placed by hand in seconds. Layers add up, so they may overlap, as
    /// the last two clicks do: they start 40 ms apart and each lasts 60 ms.
    /// </summary>
    public static float[] Reloading(RandomGenerator rng)
    {
        float[] b = new float[Dsp.Frames(0.85)];
        MetalClick(rng, b, 0.02, 3200f, 0.8f);
        Slide(rng, b, 0.08, 0.12, 2200f, 0.35f);
        MetalClick(rng, b, 0.2, 2400f, 0.5f);
        Slide(rng, b, 0.5, 0.08, 1800f, 0.3f);
        MetalClick(rng, b, 0.6, 2800f, 1f);
        MetalClick(rng, b, 0.64, 2000f, 0.7f);
        return Finish(b, -2f);
    }

    public static float[] Reloaded(RandomGenerator rng)
    {
        float[] b = new float[Dsp.Frames(0.45)];
        MetalClick(rng, b, 0.02, 2600f, 0.9f);
        Slide(rng, b, 0.04, 0.1, 2500f, 0.4f);
        MetalClick(rng, b, 0.16, 3400f, 1f);
        MetalClick(rng, b, 0.185, 2100f, 0.6f);
        return Finish(b, -2f);
    }

    public static float[] DoorOpen(RandomGenerator rng)
    {
        float[] b = new float[Dsp.Frames(1.0)];
        MetalClick(rng, b, 0.01, 1800f, 0.8f);

        // A hinge creak: stick-slip pulses at a wavering rate, ringing the door's panels.
        var r1 = new Svf(620, 9);
        var r2 = new Svf(1450, 11);
        var r3 = new Svf(2900, 12);
        float phase = 0f;
        int start = Dsp.Frames(0.12);
        for (int i = start; i < b.Length; i++)
        {
            float t = (float)(i - start) / Dsp.Rate;
            // Swings between 18 and 92 pulses a second. The two sines have unrelated speeds, so
            // the creak does not settle into a regular pattern.
            float rate = 55f + (25f * MathF.Sin(t * 4.1f)) + (12f * MathF.Sin(t * 11.3f));
            phase += rate / Dsp.Rate;
            float pulse = 0f;
            if (phase >= 1f)
            {
                // Subtracting 1 instead of resetting to 0 keeps the overshoot, so the pulses hold
                // their average rate.
                phase -= 1f;
                pulse = 1f;
            }

            // The creak rises and falls over 0.8 s, and the clamp holds it at zero afterwards.
            // Without it the sine would go negative and the creak would return upside down.
            float env = MathF.Sin(MathF.PI * Math.Min(t / 0.8f, 1f));
            float x = pulse + (Dsp.Noise(rng) * 0.02f);
            b[i] += ((r1.BandPass(x) * 0.9f) + (r2.BandPass(x) * 0.7f) + (r3.BandPass(x) * 0.4f)) * env * 0.8f;
        }

        return Finish(b, -2f);
    }

    public static float[] DoorClose(RandomGenerator rng)
    {
        float[] b = new float[Dsp.Frames(0.6)];
        int hit = Dsp.Frames(0.12);
        Whoosh(rng, b, 0, hit, 300f, 900f, 0.2f);
        Thump(b, hit, 110f, 55f, 14f, 1f);
        Slap(rng, b, hit, 1200f, 30f, 0.5f);
        // The latch catches 20 ms after the door meets its frame.
        MetalClick(rng, b, 0.14, 2200f, 0.6f);
        return Finish(b, -1f);
    }

    /// <summary>
    /// A four-cylinder engine at a steady idle, one second long. Every part repeats a whole number of
    /// times in the second, so the loop has no seam.
    /// </summary>
    public static float[] CarEngine(RandomGenerator rng)
    {
        int n = Dsp.Rate;
        float[] b = new float[n];
        // Must stay an even whole number. The sine below runs at half of it, 24 cycles in the
        // second; 47 would give 23.5 and a click at the seam.
        const float firing = 48f;
        float[] weights = new float[40];
        for (int k = 1; k < weights.Length; k++)
        {
            // Overtones weaken with k, and the random factor gives each engine its own timbre.
            // Index 0 stays unused so that k is the overtone's number, up to 39 * 48 = 1872 Hz.
            weights[k] = 1f / MathF.Pow(k, 0.9f) * rng.Range(0.6f, 1.2f);
        }

        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            float s = 0.5f * MathF.Sin(Dsp.TwoPi * (firing / 2f) * t);
            for (int k = 1; k < weights.Length; k++)
            {
                // Adding k shifts each overtone's phase, so they do not all start from zero
                // together. A fixed shift leaves the whole number of cycles intact.
                s += weights[k] * MathF.Sin((Dsp.TwoPi * firing * k * t) + k);
            }

            b[i] = s;
        }

        // Rumble of the exhaust: noise filtered around the loop twice so its end meets its start.
        float[] noise = new float[n];
        // The noise is stored because both passes must hear the same samples; fresh noise in the
        // second would break the join.
        for (int i = 0; i < n; i++)
        {
            noise[i] = Dsp.Noise(rng);
        }

        var lp = new Svf(260, 0.9f);
        // The first pass only brings the filter to the state it has at the loop's end. The second
        // starts from that state and is the one kept.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                float f = lp.Process(noise[i]);
                if (pass == 1)
                {
                    float t = (float)i / n;
                    float pulse = 0.6f + (0.4f * MathF.Sin(Dsp.TwoPi * firing * t));
                    b[i] += f * 6f * pulse;
                }
            }
        }

        var tone = new Svf(900, 0.7f);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                float f = tone.Process(b[i]);
                // Writing only in the second pass matters here, as the filter reads b itself:
                // storing earlier would filter the sound twice.
                if (pass == 1)
                {
                    b[i] = f;
                }
            }
        }

        // Finish is avoided because its edge fades would put a dip in every turn of the loop.
        Dsp.Normalize(b, -3f);
        return b;
    }

    public static float[] Explosion(RandomGenerator rng)
    {
        float[] b = new float[Dsp.Frames(2.8)];
        var lp = new Svf(6000, 0.7f);
        float phase = 0f;
        float crackle = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            if ((i & 31) == 0)
            {
                // The blast darkens as it burns out: the cutoff falls from 6200 Hz towards 200 Hz,
                // set every 32 frames.
                lp.Set(200f + (6000f * MathF.Exp(-t * 3f)), 0.7f);
            }

            float n = Dsp.Noise(rng);
            phase += (32f + (70f * MathF.Exp(-t * 6f))) / Dsp.Rate;
            float s = lp.Process(n) * MathF.Exp(-t * 1.6f) * 1.4f;
            s += MathF.Sin(Dsp.TwoPi * phase) * MathF.Exp(-t * 2.2f) * 1.2f;
            s += n * MathF.Exp(-t * 90f);
            // The chance is per frame and shrinks with time, so debris crackles thickly at first
            // and thins out. A new hit replaces the current level instead of adding to it, which
            // keeps it at 0.8 or below.
            if (rng.value < 0.004f * MathF.Exp(-t * 1.5f))
            {
                crackle = rng.Range(0.3f, 0.8f);
            }

            s += crackle * Dsp.Noise(rng);
            // A crackle loses half its level in about 23 frames, so each is a tick and not a hiss.
            crackle *= 0.97f;
            b[i] = s * MathF.Min(t * 400f, 1f);
        }

        Dsp.Saturate(b, 2.5f);
        return Finish(b, -0.5f);
    }

    public static float[] Impact(RandomGenerator rng)
    {
        float[] b = new float[Dsp.Frames(0.7)];
        Thump(b, 0, 120f, 60f, 14f, 1f);
        Slap(rng, b, 0, 1600f, 25f, 0.6f);
        // The partials are not multiples of the first (1340 / 523 is about 2.56), which makes the
        // ring sound like metal and not like a note. Higher ones are quieter and die sooner.
        float[] partials = [523f, 1340f, 2215f, 3370f];
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            for (int k = 0; k < partials.Length; k++)
            {
                b[i] += MathF.Sin(Dsp.TwoPi * partials[k] * t) * MathF.Exp(-t * (7f + (k * 4f))) * (0.18f / (k + 1));
            }
        }

        Dsp.Saturate(b, 1.5f);
        return Finish(b, -1f);
    }

    public static float[] Money(RandomGenerator rng)
    {
        // Nothing in this sound is random, so each call gives the same samples.
        _ = rng;
        float[] b = new float[Dsp.Frames(0.7)];
        (float start, float freq, float decay)[] notes = [(0f, 987.8f, 30f), (0.075f, 1318.5f, 5f)];
        foreach ((float start, float freq, float decay) in notes)
        {
            int at = Dsp.Frames(start);
            // Each note rings to the end of the buffer. The first has dropped to about 11% when
            // the second enters at 0.075 s, so they overlap without blurring.
            for (int i = at; i < b.Length; i++)
            {
                float t = (float)(i - at) / Dsp.Rate;
                float env = MathF.Exp(-t * decay) * MathF.Min(t * 800f, 1f);
                float x = MathF.Sin(Dsp.TwoPi * freq * t) + (0.3f * MathF.Sin(Dsp.TwoPi * freq * 3f * t)) + (0.2f * MathF.Sin(Dsp.TwoPi * freq * 4.2f * t) * MathF.Exp(-t * 12f));
                b[i] += x * env;
            }
        }

        return Finish(b, -3f);
    }

    /// <summary>
    /// Adds a sine whose pitch drops quickly from fromHz to toHz, from frame at to the end of the
    /// buffer. From 170 to 55 Hz it is down to about 61 Hz after 0.1 s. The 0.5 ms ramp at the end
    /// of the sum softens the onset.
    /// </summary>
    private static void Thump(float[] b, int at, float fromHz, float toHz, float decay, float gain)
    {
        float phase = 0f;
        for (int i = at; i < b.Length; i++)
        {
            float t = (float)(i - at) / Dsp.Rate;
            float f = toHz + ((fromHz - toHz) * MathF.Exp(-t * 30f));
            phase += f / Dsp.Rate;
            b[i] += MathF.Sin(Dsp.TwoPi * phase) * MathF.Exp(-t * decay) * gain * MathF.Min(t * 2000f, 1f);
        }
    }

    /// <summary>
    /// Adds low-passed noise with a sudden start and an exponential fall. It draws one noise value
    /// for each frame left in the buffer, so a longer buffer also changes what later layers get
    /// from rng.
    /// </summary>
    private static void Slap(RandomGenerator rng, float[] b, int at, float cutoff, float decay, float gain)
    {
        var lp = new Svf(cutoff, 0.9f);
        for (int i = at; i < b.Length; i++)
        {
            float t = (float)(i - at) / Dsp.Rate;
            b[i] += lp.Process(Dsp.Noise(rng)) * MathF.Exp(-t * decay) * gain * 1.5f;
        }
    }

    private static void Whoosh(RandomGenerator rng, float[] b, int at, int length, float fromHz, float toHz, float gain)
    {
        var bp = new Svf(fromHz, 1.5f);
        // Stops at the end of the buffer if the length reaches past it. A length of zero never
        // enters the loop, so the division by it is not reached.
        for (int i = 0; i < length && at + i < b.Length; i++)
        {
            float u = (float)i / length;
            if ((i & 31) == 0)
            {
                bp.Set(fromHz + ((toHz - fromHz) * u), 1.5f);
            }

            float env = MathF.Sin(MathF.PI * u);
            b[at + i] += bp.BandPass(Dsp.Noise(rng)) * env * env * gain;
        }
    }

    private static void MetalClick(RandomGenerator rng, float[] b, double when, float ring, float gain)
    {
        int at = Dsp.Frames(when);
        var bp = new Svf(ring, 6f);
        // Clipped to the buffer. A click placed at or past the end gives zero or less, and the
        // loop adds nothing.
        int n = Math.Min(b.Length - at, Dsp.Frames(0.06));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Dsp.Rate;
            // Eight loud frames strike the resonant filter, and the fading noise after them
            // roughens the ring. The sine at 1.7 times the pitch is no harmonic of it, which keeps
            // the click metallic.
            float x = (i < 8 ? Dsp.Noise(rng) * 3f : 0f) + (Dsp.Noise(rng) * MathF.Exp(-t * 300f));
            b[at + i] += (bp.BandPass(x) + (MathF.Sin(Dsp.TwoPi * ring * 1.7f * t) * MathF.Exp(-t * 90f) * 0.3f)) * gain;
        }
    }

    private static void Slide(RandomGenerator rng, float[] b, double when, double seconds, float centre, float gain)
    {
        int at = Dsp.Frames(when);
        int n = Math.Min(b.Length - at, Dsp.Frames(seconds));
        var bp = new Svf(centre, 2f);
        for (int i = 0; i < n; i++)
        {
            // Measured against the clipped n, so a slide cut short by the buffer is squeezed and
            // still fades out, not chopped.
            float u = (float)i / n;
            b[at + i] += bp.BandPass(Dsp.Noise(rng)) * MathF.Sin(MathF.PI * u) * gain;
        }
    }

    /// <summary>
    /// Tyres sliding on asphalt, one second that loops: a squeal whose pitch wavers a whole number of
    /// times a second over a hiss, both made twice round the loop so the end meets the start.
    /// </summary>
    public static float[] TyreSqueal(RandomGenerator rng)
    {
        int n = Dsp.Rate;
        float[] b = new float[n];
        float[] noise = new float[n];
        for (int i = 0; i < n; i++)
        {
            noise[i] = Dsp.Noise(rng);
        }

        var bp = new Svf(2600f, 5f);
        // Only the second pass is kept, when the filter already carries the state from the loop's
        // end.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                float f = bp.BandPass(noise[i]);
                if (pass == 1)
                {
                    b[i] = f * 0.5f;
                }
            }
        }

        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            // 1100 Hz wavering by 6 cycles a second: 1100 whole cycles fit the loop.
            phase += (1100f + (60f * MathF.Sin(Dsp.TwoPi * 6f * t))) / n;
            b[i] += (MathF.Sin(Dsp.TwoPi * phase) * 0.45f) + (MathF.Sin(Dsp.TwoPi * phase * 2f) * 0.15f);
        }

        Dsp.Normalize(b, -4f);
        return b;
    }

    /// <summary>A car horn: two reedy notes a third apart, half a second.</summary>
    public static float[] Horn(RandomGenerator rng)
    {
        float[] b = new float[Dsp.Frames(0.55)];
        float p1 = rng.Range(0f, 1f);
        float p2 = rng.Range(0f, 1f);
        const float f1 = 415f;
        const float f2 = 523f;
        var lp = new Svf(2400f, 0.8f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = (float)i / Dsp.Rate;
            // Each phase is kept below 1 and starts at a random point, so the two notes beat
            // against each other differently from horn to horn.
            p1 = (p1 + (f1 / Dsp.Rate)) % 1f;
            p2 = (p2 + (f2 / Dsp.Rate)) % 1f;
            float s = Dsp.Square(p1, f1 / Dsp.Rate) + (0.8f * Dsp.Square(p2, f2 / Dsp.Rate));
            b[i] = lp.Process(s) * Dsp.Envelope(t, 0.01f, 0.5f, 0.04f);
        }

        Dsp.Saturate(b, 1.4f);
        return Finish(b, -2f);
    }

    /// <summary>
    /// Works in place and returns the same array. The fade comes first because it can lower the
    /// loudest sample; levelling afterwards makes peakDb hold for the finished sound. Pass fade:
    /// false for a sound that must loop.
    /// </summary>
    private static float[] Finish(float[] b, float peakDb, bool fade = true)
    {
        if (fade)
        {
            Dsp.FadeEdges(b, 0.001f, 0.03f);
        }

        Dsp.Normalize(b, peakDb);
        return b;
    }
}
