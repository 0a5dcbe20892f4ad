namespace CityRumble.Desktop.Rendering;

/// <summary>
/// Two buffers behind one render texture: cameras draw into the back one while the overlay shows the front
/// one, finished in an earlier frame. Showing the image drawn in the same frame makes software GL finish
/// every queued pixel of the frame there and then, in the middle of it; a frame's lag costs nothing to see.
/// </summary>
internal sealed class TargetPair<T>
{
    private readonly T[] buffers;
    private int back;
    private int backFrame = -1;
    private int frontFrame = -1;

    public TargetPair(T first, T second)
    {
        buffers = [first, second];
    }

    public T First => buffers[0];

    public T Second => buffers[1];

    /// <summary>The buffer cameras draw into in <paramref name="frame"/>; the first draw of a frame turns the last drawn one to the front.</summary>
    public T DrawInto(int frame)
    {
        if (backFrame != frame)
        {
            if (backFrame >= 0)
            {
                back = 1 - back;
                frontFrame = backFrame;
            }

            backFrame = frame;
        }

        return buffers[back];
    }

    /// <summary>
    /// The buffer to show in <paramref name="frame"/>: the one finished before it, or while nothing was ever
    /// finished, the one being drawn (the first frame waits for it, as a single buffer would).
    /// </summary>
    public T Show(int frame)
    {
        if (backFrame >= 0 && backFrame < frame)
        {
            // Nothing drew into it this frame: the back one is the latest finished image.
            return buffers[back];
        }

        return frontFrame >= 0 ? buffers[1 - back] : buffers[back];
    }
}
