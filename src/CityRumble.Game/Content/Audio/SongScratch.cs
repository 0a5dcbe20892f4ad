namespace CityRumble.Game.Content.Audio;

/// <summary>
/// The working buffers of a song (the echo's send and lines, the notes rendered once and reused), kept for
/// the next song made on the same worker so a bank of songs does not leave their size in garbage each.
/// </summary>
internal sealed class SongScratch
{
    // Bars repeat, so most notes do too: each distinct note is rendered once, into one shared store.
    private readonly Dictionary<(Instrument, int, int, int), (int at, int length)> rendered = [];
    // Room for the notes of the busiest song, so the store is seldom regrown and copied.
    private const int NotesAtFirst = 1 << 22;

    private float[] notes = [];
    private int used;
    private int lastAt;
    private int lastLength;

    public float[] send { get; private set; } = [];

    public float[] lineL { get; private set; } = [];

    public float[] lineR { get; private set; } = [];

    /// <summary>Readies the buffers for a song of <paramref name="length"/> frames, silent, with no notes.</summary>
    public void Begin(int length)
    {
        if (send.Length < length)
        {
            send = new float[length];
            lineL = new float[length];
            lineR = new float[length];
        }
        else
        {
            send.AsSpan(0, length).Clear();
            lineL.AsSpan(0, length).Clear();
            lineR.AsSpan(0, length).Clear();
        }

        rendered.Clear();
        used = 0;
    }

    /// <summary>
    /// The note of that key: its samples when already rendered, else room for <paramref name="length"/>
    /// frames (<paramref name="fresh"/> true) that the caller fills through <see cref="Last"/>.
    /// </summary>
    public ReadOnlySpan<float> Note((Instrument, int, int, int) key, int length, out bool fresh)
    {
        if (rendered.TryGetValue(key, out (int at, int length) found))
        {
            fresh = false;
            return notes.AsSpan(found.at, found.length);
        }

        if (used + length > notes.Length)
        {
            float[] bigger = new float[Math.Max(used + length, Math.Max(notes.Length * 2, NotesAtFirst))];
            notes.AsSpan(0, used).CopyTo(bigger);
            notes = bigger;
        }

        lastAt = used;
        lastLength = length;
        used += length;
        rendered[key] = (lastAt, length);
        fresh = true;
        return notes.AsSpan(lastAt, length);
    }

    /// <summary>The room the last fresh note took.</summary>
    public Span<float> Last() => notes.AsSpan(lastAt, lastLength);
}
