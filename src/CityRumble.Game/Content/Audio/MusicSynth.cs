/*
 * Turns a SongStyle into interleaved left and right samples. Render builds a Song, whose
 * constructor fixes the loop length from tempo and bars; Compose then places the chords, bass,
 * drums and melody, and Mixdown adds the echo and sets the level. Each part places its notes
 * through Play, which gets the sound from SongScratch, adds it to the stereo buffer and feeds the
 * scratch's send buffer. Echo reads that send buffer, so composing must be finished before the
 * mixdown. All parts draw from one random generator, so adding or reordering draws changes the
 * notes that follow.
 */
using CityRumble.Engine.Mathematics;

namespace CityRumble.Game.Content.Audio;

/// <summary>
/// Composes and renders a song of a style into a seamless stereo loop: chords, bass, drums and a
/// melody in two phrases. Notes that ring past the end wrap round to the start, and the echo is run
/// round the loop twice, so the last sample leads straight into the first.
/// </summary>
internal static class MusicSynth
{
    /// <summary>
    /// Highest melody note as a MIDI number, where 69 is 440 Hz, so 81 is 880 Hz. Phrase folds its
    /// notes into 64 to 81.
    /// </summary>
    private const int MelodyTop = 81;

    /// <summary>
    /// Semitones above the song's root that belong to the scale; InScale looks a pitch up here
    /// after reducing it to one octave.
    /// </summary>
    private static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];

    public static float[] Render(SongStyle style, RandomGenerator rng) => Render(style, rng, new SongScratch());

    /// <summary>Renders with the working buffers of <paramref name="scratch"/>; only the song itself is new.</summary>
    public static float[] Render(SongStyle style, RandomGenerator rng, SongScratch scratch)
    {
        var song = new Song(style, rng, scratch);
        song.Compose();
        return song.Mixdown();
    }

    /// <summary>
    /// Gives semitones above the chord's root, in rising order, which NearestChordTone relies on
    /// for ties. Dominant7 takes the default arm: on root 60 it yields 60, 64, 67 and 70.
    /// </summary>
    private static int[] Intervals(ChordQuality q) => q switch
    {
        ChordQuality.Major => [0, 4, 7],
        ChordQuality.Minor => [0, 3, 7],
        ChordQuality.Major7 => [0, 4, 7, 11],
        ChordQuality.Minor7 => [0, 3, 7, 10],
        _ => [0, 4, 7, 10],
    };

    /// <summary>
    /// Holds one song in the making. Notes are added onto the stereo buffer and Mixdown alters it
    /// in place, so an instance serves for a single Compose and Mixdown.
    /// </summary>
    private sealed class Song
    {
        private readonly SongStyle style;
        private readonly RandomGenerator rng;
        private readonly double stepSeconds;
        private readonly int length;

        // Left and right interleaved: the clip's own samples, mixed in place.
        private readonly float[] stereo;
        private readonly SongScratch scratch;
        private readonly int[] scale;

        public Song(SongStyle style, RandomGenerator rng, SongScratch scratch)
        {
            this.style = style;
            this.rng = rng;
            this.scratch = scratch;
            // A step is a sixteenth note, a quarter of a beat: 0.125 seconds at tempo 120.
            stepSeconds = 60.0 / style.tempo / 4.0;
            // Rounded once for the whole song, so no error builds up per step. Eight bars at tempo
            // 120 come to 512000 frames.
            length = (int)Math.Round(style.bars * 16 * stepSeconds * Dsp.Rate);
            stereo = new float[length * 2];
            // Must come before any note or echo: Play adds onto the send buffer, and Echo reads
            // its delay lines before it has written them.
            scratch.Begin(length);
            scale = style.minor ? MinorScale : MajorScale;
        }

        /// <summary>
        /// The chord list repeats for as many bars as the style asks, so it needs at least one
        /// entry. The melody comes last because it is laid out by phrase, not by bar.
        /// </summary>
        public void Compose()
        {
            for (int bar = 0; bar < style.bars; bar++)
            {
                (int semis, ChordQuality quality) = style.chords[bar % style.chords.Length];
                int[] voicing = Voicing(semis, quality);
                Chords(bar, voicing);
                // A quiet pad holds the chord for the full bar, unless the chords are already
                // played by the pad.
                if (style.padLevel > 0f && style.chordInstrument != Instrument.Pad)
                {
                    foreach (int note in voicing)
                    {
                        Play(Instrument.Pad, bar * 16, 16, note, style.padLevel * 0.35f, Pan(note), 0.1f);
                    }
                }

                Bass(bar, semis);
                if (style.drums)
                {
                    Drums(bar);
                }
            }

            Melody();
        }

        /// <summary>
        /// The first Normalize brings the peak to 1, so the saturation bites equally hard on every
        /// song whatever its density. Saturation leaves that peak at 1, and the last step sets it
        /// to -2 dBFS, about 0.79.
        /// </summary>
        public float[] Mixdown()
        {
            Echo();
            Dsp.Normalize(stereo, 0f);
            Dsp.Saturate(stereo, 1.3f);
            Dsp.Normalize(stereo, -2f);
            return stereo;
        }

        /// <summary>
        /// Folds each chord tone into the octave 55 to 66, so successive chords stay close
        /// together. Root 60 with semis 5 and a major chord gives 65, 69, 72, which fold to 65, 57,
        /// 60; sorting makes arpeggios start from the lowest.
        /// </summary>
        private int[] Voicing(int semis, ChordQuality quality)
        {
            int[] iv = Intervals(quality);
            int[] notes = new int[iv.Length];
            for (int i = 0; i < iv.Length; i++)
            {
                int n = style.root + semis + iv[i];
                while (n < 55)
                {
                    n += 12;
                }

                while (n >= 67)
                {
                    n -= 12;
                }

                notes[i] = n;
            }

            Array.Sort(notes);
            return notes;
        }

        /// <summary>
        /// Each hit lasts until the next one, and the last until the end of the bar. An 'o' in the
        /// rhythm is a softer hit.
        /// </summary>
        private void Chords(int bar, int[] voicing)
        {
            List<int> hits = Hits(style.chordRhythm);
            int arp = 0;
            for (int h = 0; h < hits.Count; h++)
            {
                int step = hits[h];
                int next = h + 1 < hits.Count ? hits[h + 1] : 16;
                int len = Math.Max(1, next - step);
                float vel = style.chordRhythm[step] == 'o' ? 0.6f : 0.85f;
                if (style.arpeggio)
                {
                    // Climbs the voicing, repeats it an octave higher, then starts again. With
                    // three notes, hits 0 to 2 are plain, 3 to 5 are raised by 12 and hit 6 is
                    // back at the bottom.
                    int note = voicing[arp % voicing.Length] + (arp / voicing.Length % 2 * 12);
                    arp++;
                    Play(style.chordInstrument, (bar * 16) + step, len, note, vel * 0.8f, Pan(note), style.delaySend);
                }
                else
                {
                    // Block chord notes sound together, so each is played softer and sends less to
                    // the echo than an arpeggio note.
                    foreach (int note in voicing)
                    {
                        Play(style.chordInstrument, (bar * 16) + step, len, note, vel * 0.55f, Pan(note), style.delaySend * 0.5f);
                    }
                }
            }
        }

        /// <summary>
        /// Folds the chord's root into 36 to 47, below the chord voicings. The bar's first hit
        /// keeps the root when it falls on step 0.
        /// </summary>
        private void Bass(int bar, int semis)
        {
            int root = style.root + semis;
            while (root >= 48)
            {
                root -= 12;
            }

            while (root < 36)
            {
                root += 12;
            }

            List<int> hits = Hits(style.bassRhythm);
            for (int h = 0; h < hits.Count; h++)
            {
                int step = hits[h];
                int next = h + 1 < hits.Count ? hits[h + 1] : 16;
                int note = root;
                // An unbroken run of sixteenths alternates root and octave without random draws.
                // In other rhythms each later hit has a one in four chance of moving up an octave
                // or a fifth.
                if (style.bassRhythm == "xxxxxxxxxxxxxxxx")
                {
                    note += step % 2 == 1 ? 12 : 0;
                }
                else if (h > 0 && rng.value < 0.25f)
                {
                    note += rng.value < 0.5f ? 12 : 7;
                }

                // Stopping at 85 percent of the gap separates the notes. It also makes lengths
                // fractional: two steps become 1.7.
                float len = Math.Max(1, next - step) * 0.85f;
                Play(style.bassInstrument, (bar * 16) + step, len, note, step == 0 ? 1f : 0.85f, 0f, 0f);
            }
        }

        /// <summary>
        /// The pattern strings are indexed by step, so each needs 16 characters. Drum voices ignore
        /// pitch, and the note numbers only go into Play's cache key.
        /// </summary>
        private void Drums(int bar)
        {
            bool fill = bar % 4 == 3;
            // Songs of 16 bars or more thin out in bars 8 and 9: the kick plays only on step 0,
            // closed hats only on the off-beats, and open hats rest.
            bool breakdown = style.bars >= 16 && (bar == 8 || bar == 9);
            for (int s = 0; s < 16; s++)
            {
                int at = (bar * 16) + s;
                if (style.kick[s] != '.' && (!breakdown || s == 0))
                {
                    Play(Instrument.Kick, at, 2, 36, style.kick[s] == 'x' ? 1f : 0.6f, 0f, 0f);
                }

                // Every fourth bar ends in soft snare hits on steps 13 to 15, whatever the pattern
                // says.
                char sn = fill && s >= 13 ? 'o' : style.snare[s];
                if (sn != '.')
                {
                    Play(style.snareInstrument, at, 2, 38, sn == 'x' ? 0.9f : 0.4f, 0.05f, style.snareInstrument == Instrument.Clap ? 0.5f : 0.08f);
                }

                if (style.hats[s] != '.' && (!breakdown || s % 4 == 2))
                {
                    float vel = (s % 4 == 2 ? 0.5f : 0.32f) * rng.Range(0.8f, 1.1f);
                    Play(Instrument.HatClosed, at, 1, 42, vel, 0.3f, 0f);
                }

                if (style.openHats[s] != '.' && !breakdown)
                {
                    Play(Instrument.HatOpen, at, 2, 46, 0.35f, -0.3f, 0.05f);
                }
            }
        }

        /// <summary>
        /// Composes two phrases and alternates them. Bars left over after the last whole phrase get
        /// no tune: ten bars with four-bar phrases leave the last two without a lead.
        /// </summary>
        private void Melody()
        {
            int phraseBars = Math.Min(4, style.chords.Length);
            List<(int step, int len, int note)> a = Phrase(phraseBars, false);
            List<(int step, int len, int note)> b = Phrase(phraseBars, true);
            int phrases = style.bars / phraseBars;
            for (int p = 0; p < phrases; p++)
            {
                List<(int step, int len, int note)> phrase = p % 2 == 0 ? a : b;
                int offset = p * phraseBars * 16;
                // In longer songs the third phrase is doubled by a bell an octave higher.
                bool lift = style.bars >= 16 && p == 2;
                foreach ((int step, int len, int note) in phrase)
                {
                    Play(style.leadInstrument, offset + step, len, note, 0.75f, 0.12f, style.delaySend);
                    if (lift)
                    {
                        Play(Instrument.Bell, offset + step, len, note + 12, 0.3f, -0.25f, style.delaySend);
                    }
                }
            }
        }

        // A phrase over the song's chords: chord tones on strong beats, steps of the scale between.
        private List<(int step, int len, int note)> Phrase(int bars, bool answer)
        {
            var notes = new List<(int step, int len, int note)>();
            int pitch = answer ? 76 : 72;
            // Steps where a note may start; weights is read with the same index, so both arrays
            // must stay equally long.
            int[] candidates = [0, 2, 3, 4, 6, 7, 8, 10, 11, 12, 14];
            float[] weights = [1f, 0.6f, 0.3f, 0.8f, 0.6f, 0.3f, 0.9f, 0.6f, 0.3f, 0.7f, 0.5f];
            for (int bar = 0; bar < bars; bar++)
            {
                (int semis, ChordQuality quality) = style.chords[bar % style.chords.Length];
                int[] chordTones = Intervals(quality);
                bool last = bar == bars - 1;
                for (int c = 0; c < candidates.Length; c++)
                {
                    int s = candidates[c];
                    // The last bar starts nothing after step 8, leaving its second half to the
                    // closing note.
                    if (last && s > 8)
                    {
                        break;
                    }

                    // With a density of 0.5, step 0 gets a chance of 0.8 and step 3 only 0.15. At
                    // densities above 0.625 step 0 is certain.
                    float chance = style.leadDensity * weights[c] * (s == 0 ? 1.6f : 1f);
                    if (rng.value > chance)
                    {
                        continue;
                    }

                    bool strong = s is 0 or 8;
                    if (strong || (last && s == 8))
                    {
                        pitch = NearestChordTone(pitch + rng.Range(-4, 5), style.root + semis, chordTones);
                    }
                    else
                    {
                        pitch = StepInScale(pitch, rng.value < 0.5f ? -1 : 1, rng.value < 0.3f ? 2 : 1);
                    }

                    // Keep the tune in a singing range whatever the key's octave.
                    while (pitch > MelodyTop)
                    {
                        pitch -= 12;
                    }

                    // Moving by octaves keeps the note's name. The range spans 18 semitones, more
                    // than an octave, so a note raised here can't overshoot the top.
                    while (pitch < MelodyTop - 17)
                    {
                        pitch += 12;
                    }

                    // The length of 2 is provisional; the pass after the sort replaces it.
                    notes.Add(((bar * 16) + s, 2, pitch));
                }

                if (last)
                {
                    // If step 8 already holds a note, pitch is a tone of this chord and comes back
                    // unchanged, so it doesn't matter which of the two duplicates is dropped
                    // below.
                    int home = NearestChordTone(pitch, style.root + semis, chordTones);
                    notes.Add(((bar * 16) + 8, 7, home));
                }
            }

            // Each note holds until the next (at most a half bar).
            notes.Sort((x, y) => x.step.CompareTo(y.step));
            for (int i = 0; i < notes.Count; i++)
            {
                if (i + 1 < notes.Count && notes[i + 1].step == notes[i].step)
                {
                    notes.RemoveAt(i + 1);
                    // Stays on the same note, in case another one shares its step.
                    i--;
                    continue;
                }

                int end = i + 1 < notes.Count ? notes[i + 1].step : bars * 16;
                // Notes at steps 0, 3 and 24 get lengths 3 and 8 for the first two: the gap of 21
                // is cut to half a bar. The final note is measured to the phrase's end.
                notes[i] = (notes[i].step, Math.Clamp(end - notes[i].step, 1, 8), notes[i].note);
            }

            return notes;
        }

        /// <summary>
        /// Tries the chord's tones from low to high over eight octaves. Only a strictly closer one
        /// replaces the best, so ties go to the lower note: for target 62 over a C major chord on
        /// 60, 60 wins over 64.
        /// </summary>
        private static int NearestChordTone(int target, int chordRoot, int[] intervals)
        {
            int best = target;
            int bestDistance = int.MaxValue;
            for (int octave = -3; octave <= 4; octave++)
            {
                foreach (int iv in intervals)
                {
                    int n = chordRoot + iv + (octave * 12);
                    int d = Math.Abs(n - target);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = n;
                    }
                }
            }

            return best;
        }

        /// <summary>
        /// Moves semitone by semitone and counts only scale notes, so it also works from a chord
        /// tone outside the scale. In major on root 60, two steps up from 64 lead to 67.
        /// </summary>
        private int StepInScale(int pitch, int direction, int steps)
        {
            int n = pitch;
            for (int k = 0; k < steps; k++)
            {
                do
                {
                    n += direction;
                }
                while (!InScale(n));
            }

            return n;
        }

        private bool InScale(int note)
        {
            // The remainder is negative for notes below the root, so 12 is added: note 57 with
            // root 60 gives -3, then degree 9.
            int degree = (((note - style.root) % 12) + 12) % 12;
            return Array.IndexOf(scale, degree) >= 0;
        }

        /// <summary>
        /// Lists the steps that hold anything but a dot. Characters past 16 are ignored, and a
        /// shorter rhythm just ends early.
        /// </summary>
        private static List<int> Hits(string rhythm)
        {
            var hits = new List<int>();
            for (int i = 0; i < rhythm.Length && i < 16; i++)
            {
                if (rhythm[i] != '.')
                {
                    hits.Add(i);
                }
            }

            return hits;
        }

        /// <summary>
        /// Spreads notes from -0.3 to 0.3 by pitch, so a repeated note keeps its place.
        /// </summary>
        private static float Pan(int note) => ((note % 5) - 2) * 0.15f;

        /// <summary>
        /// Odd steps are delayed by the swing, a fraction of a step. At tempo 120 with swing 0.2,
        /// step 5 moves from frame 20000 to 20800.
        /// </summary>
        private int FrameOf(double step)
        {
            double swung = step;
            int whole = (int)Math.Floor(step);
            if (whole % 2 == 1)
            {
                swung += style.swing;
            }

            return (int)Math.Round(swung * stepSeconds * Dsp.Rate);
        }

        private void Play(Instrument instrument, double step, double steps, int note, float velocity, float pan, float sendLevel)
        {
            float seconds = (float)(steps * stepSeconds);
            bool timbre = Instruments.VelocityShapesTone(instrument);
            // Equal keys share one rendered sound. Velocity enters the key in twentieths only
            // where it shapes the tone, so 0.68 becomes 14 and is rendered at 0.7; the other
            // instruments are rendered at 1 and scaled while mixing.
            var key = (instrument, note, (int)Math.Round(steps * 100), timbre ? (int)Math.Round(velocity * 20) : -1);
            ReadOnlySpan<float> sound = scratch.Note(key, Instruments.Length(instrument, seconds), out bool fresh);
            if (fresh)
            {
                Instruments.Render(instrument, Dsp.Midi(note), seconds, timbre ? key.Item4 / 20f : 1f, rng, scratch.Last());
                sound = scratch.Last();
            }

            // Instruments with a velocity-shaped tone already carry their loudness in the samples,
            // so applying it here would count it twice.
            float gain = timbre ? 1f : velocity;
            int at = FrameOf(step);
            // Equal-power panning: the two gains are cosine and sine of one angle, scaled by the
            // root of 2 so that a centred note gets 1 on both sides.
            float gl = MathF.Cos((pan + 1f) * MathF.PI * 0.25f) * 1.41421f;
            float gr = MathF.Sin((pan + 1f) * MathF.PI * 0.25f) * 1.41421f;
            float level = Instruments.Level(instrument) * gain;
            float l = level * gl;
            float r = level * gr;
            float e = level * sendLevel;
            int j = at % length;
            for (int i = 0; i < sound.Length;)
            {
                // Up to the loop's end, then on from its start.
                int n = Math.Min(sound.Length - i, length - j);
                ReadOnlySpan<float> src = sound.Slice(i, n);
                Span<float> dst = stereo.AsSpan(j * 2, n * 2);
                Span<float> ds = scratch.send.AsSpan(j, n);
                for (int k = 0; k < n; k++)
                {
                    float x = src[k];
                    dst[k * 2] += x * l;
                    dst[(k * 2) + 1] += x * r;
                    ds[k] += x * e;
                }

                i += n;
                j = 0;
            }
        }

        // A ping-pong echo a dotted eighth long, run round the loop twice so the tail of the end
        // sounds over the start.
        private void Echo()
        {
            // Three sixteenth steps, 12000 frames at tempo 120.
            int delay = (int)Math.Round(3 * stepSeconds * Dsp.Rate);
            float[] send = scratch.send;
            float[] lineL = scratch.lineL;
            float[] lineR = scratch.lineR;
            var tone = new Svf(2500, 0.7f);
            for (int lap = 0; lap < 2; lap++)
            {
                for (int i = 0; i < length; i++)
                {
                    // The first frames read from the loop's end, which holds the previous lap's
                    // echo on the second lap.
                    int back = i >= delay ? i - delay : i - delay + length;
                    // The left line takes the new sound plus the filtered right line, and the
                    // right line repeats the left one delay later. A sound at frame 0 is heard
                    // left at once, right after one delay, and left again after two, at 0.45 and
                    // duller.
                    float inL = tone.Process(send[i] + (lineR[back] * 0.45f));
                    lineL[i] = inL;
                    lineR[i] = lineL[back];
                }
            }

            for (int i = 0; i < length; i++)
            {
                stereo[i * 2] += lineL[i] * 0.6f;
                stereo[(i * 2) + 1] += lineR[i] * 0.6f;
            }
        }
    }
}
