/*
 * Chord shapes that MusicSynth.Intervals maps to semitone offsets above a root.
 */
namespace CityRumble.Game.Content.Audio;

internal enum ChordQuality
{
    Major,
    Minor,
    Major7,
    Minor7,
    Dominant7,
}
