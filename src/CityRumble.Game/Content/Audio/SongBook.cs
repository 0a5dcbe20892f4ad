namespace CityRumble.Game.Content.Audio;

/// <summary>The game's songs: each its own key, tempo, groove and instruments.</summary>
internal static class SongBook
{
    // Menu: A minor, an unhurried synth-pop loop with bells on top.
    public static readonly SongStyle Menu = new(
        "menu", 57, true, 96f, 16,
        [(0, ChordQuality.Minor), (8, ChordQuality.Major), (3, ChordQuality.Major), (10, ChordQuality.Major)],
        Instrument.ElectricPiano, "x.x.x.x.x.x.x.x.", true,
        Instrument.Bass, "x.....x...x.....",
        Instrument.Bell, 0.45f,
        "x.......x.x.....", "....x.......x...", "..x...x...x...x.", 0f, 0.5f);

    // In play: E minor, driving, with a plucked riff and a square lead.
    public static readonly SongStyle Gameplay = new(
        "gameplay", 52, true, 124f, 16,
        [(0, ChordQuality.Minor), (8, ChordQuality.Major), (10, ChordQuality.Major), (7, ChordQuality.Minor)],
        Instrument.Pluck, "x.xxx.xxx.xxx.xx", true,
        Instrument.Bass, "x.x.x.x.x.x.x.xx",
        Instrument.Lead, 0.55f,
        "x...x...x...x...", "....x.......x...", "x.x.x.x.x.x.x.x.", 0f, 0.35f,
        openHats: "..............x.");

    // Radio one: D dorian funk, clavinet-style plucks and a busy bass, swung.
    public static readonly SongStyle RadioFunk = new(
        "radio1", 50, true, 104f, 16,
        [(0, ChordQuality.Minor7), (5, ChordQuality.Dominant7), (0, ChordQuality.Minor7), (5, ChordQuality.Dominant7)],
        Instrument.Pluck, ".x.x..x.x.x..x.x", false,
        Instrument.Bass, "x..x..x.x.xx..x.",
        Instrument.Organ, 0.5f,
        "x.....x...x..x..", "....x..o.o..x..o", "xxxxxxxxxxxxxxxx", 0.12f, 0.25f,
        snareInstrument: Instrument.Snare);

    // Radio two: F minor synthwave, lush pads, pulsing octave bass, a clap with a long echo.
    public static readonly SongStyle RadioSynthwave = new(
        "radio2", 53, true, 100f, 16,
        [(8, ChordQuality.Major), (10, ChordQuality.Major), (0, ChordQuality.Minor), (0, ChordQuality.Minor)],
        Instrument.Pad, "x...............", false,
        Instrument.Bass, "xxxxxxxxxxxxxxxx",
        Instrument.Lead, 0.4f,
        "x...x...x...x...", "....x.......x...", "..x...x...x...x.", 0f, 0.9f,
        snareInstrument: Instrument.Clap, delaySend: 0.4f);

    // Radio three: G major lo-fi, lazy swung drums, jazzy sevenths on an electric piano.
    public static readonly SongStyle RadioLofi = new(
        "radio3", 55, false, 80f, 16,
        [(0, ChordQuality.Major7), (9, ChordQuality.Minor7), (2, ChordQuality.Minor7), (7, ChordQuality.Dominant7)],
        Instrument.ElectricPiano, "x.....x...x.....", false,
        Instrument.SubBass, "x.......x..x....",
        Instrument.Bell, 0.3f,
        "x......x..x.....", "....x.......x...", "x.x.x.x.x.x.x.x.", 0.2f, 0.3f);

    // On the bike: B minor, fast breakbeat with a gritty bass.
    public static readonly SongStyle Bike = new(
        "bike", 47, true, 150f, 16,
        [(0, ChordQuality.Minor), (10, ChordQuality.Major), (8, ChordQuality.Major), (10, ChordQuality.Major)],
        Instrument.Pad, "x.......x.......", false,
        Instrument.Bass, "x..x..x...x..x..",
        Instrument.Lead, 0.6f,
        "x.........x.....", "....x..o.o..x...", "xxxxxxxxxxxxxxxx", 0f, 0.45f,
        openHats: "......x.......x.");

    // Game over: C minor, slow and sad, no drums.
    public static readonly SongStyle GameOver = new(
        "gameover", 48, true, 68f, 8,
        [(0, ChordQuality.Minor), (5, ChordQuality.Minor), (8, ChordQuality.Major), (7, ChordQuality.Major)],
        Instrument.ElectricPiano, "x...x...x...x...", true,
        Instrument.SubBass, "x...............",
        Instrument.Bell, 0.3f,
        "................", "................", "................", 0f, 0.8f,
        drums: false, delaySend: 0.35f);
}
