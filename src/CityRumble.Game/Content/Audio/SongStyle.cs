namespace CityRumble.Game.Content.Audio;

/// <summary>
/// What makes one song: key, tempo, chords (semitones above the key's root, one a bar), the parts'
/// rhythms as 16-step strings ("x" a hit, "o" a softer one) and the instruments that play them.
/// </summary>
internal sealed record SongStyle(
    string name,
    int root,
    bool minor,
    float tempo,
    int bars,
    (int semitones, ChordQuality quality)[] chords,
    Instrument chordInstrument,
    string chordRhythm,
    bool arpeggio,
    Instrument bassInstrument,
    string bassRhythm,
    Instrument leadInstrument,
    float leadDensity,
    string kick,
    string snare,
    string hats,
    float swing,
    float padLevel,
    bool drums = true,
    Instrument snareInstrument = Instrument.Snare,
    string openHats = "................",
    float delaySend = 0.25f);
