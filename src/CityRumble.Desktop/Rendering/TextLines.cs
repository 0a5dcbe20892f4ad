using System.Text;

namespace CityRumble.Desktop.Rendering;

/// <summary>
/// A text split into its lines as NUL-ended UTF-8, in one buffer kept from frame to frame: drawing the
/// interface's texts every frame makes no strings or arrays. The buffer is pinned, so a line's address
/// holds until the next <see cref="Set"/>.
/// </summary>
internal sealed unsafe class TextLines
{
    private byte[] bytes = GC.AllocateArray<byte>(256, pinned: true);
    private int[] starts = new int[8];

    public int Count { get; private set; }

    /// <summary>Takes <paramref name="text"/>; an empty text is one empty line.</summary>
    public void Set(string text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > bytes.Length)
        {
            bytes = GC.AllocateArray<byte>(Math.Max(need, bytes.Length * 2), pinned: true);
        }

        int length = Encoding.UTF8.GetBytes(text, bytes);
        bytes[length] = 0;
        Count = 0;
        Add(0);

        // A line break is one byte in UTF-8 and never part of another character's bytes.
        for (int i = 0; i < length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                bytes[i] = 0;
                Add(i + 1);
            }
        }
    }

    /// <summary>The line's first byte, as raylib takes text; the line ends at the next NUL.</summary>
    public sbyte* Line(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
        fixed (byte* first = bytes)
        {
            return (sbyte*)(first + starts[index]);
        }
    }

    /// <summary>The line's bytes, with the NUL that ends it.</summary>
    public ReadOnlySpan<byte> LineBytes(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
        int start = starts[index];
        int end = Array.IndexOf(bytes, (byte)0, start);
        return bytes.AsSpan(start, end - start + 1);
    }

    private void Add(int start)
    {
        if (Count == starts.Length)
        {
            Array.Resize(ref starts, starts.Length * 2);
        }

        starts[Count++] = start;
    }
}
