/*
 * Checks how `TextLines` cuts a string into nul-ended UTF-8 lines kept in a buffer that is reused
 * between calls of `Set`. One test reads the lines back through `Count` and `LineBytes`; the other
 * measures that repeated calls allocate nothing.
 */
using System.Text;
using CityRumble.Desktop.Rendering;

namespace CityRumble.Desktop.Tests.Rendering;

public class TextLinesTests
{
    /// <summary>
    /// Empty text still makes one empty line, and a newline at the end makes a last empty one. The
    /// accented text has characters of several bytes, so bytes and characters differ in number.
    /// </summary>
    public static TheoryData<string, string[]> Texts() => new()
    {
        { "COINS 120", ["COINS 120"] },
        { "Ammo\n30 / 90", ["Ammo", "30 / 90"] },
        { "", [""] },
        { "a\n\nb\n", ["a", "", "b", ""] },
        { "Café 5 €\n← back", ["Café 5 €", "← back"] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_splits_into_its_lines_each_ended_by_a_nul(string text, string[] expected)
    {
        var lines = new TextLines();
        lines.Set(new string('x', 600)); // a long text first: what is left of it must not show through
        lines.Set(text);
        var got = new List<string>();
        for (int i = 0; i < lines.Count; i++)
        {
            ReadOnlySpan<byte> line = lines.LineBytes(i);
            Assert.Equal(0, line[^1]);
            got.Add(Encoding.UTF8.GetString(line[..^1]));
        }

        Assert.Equal(expected, got);
        // The index just past the last line must throw, even though the buffer was filled further
        // by the longer text.
        Assert.Throws<ArgumentOutOfRangeException>(() => lines.LineBytes(lines.Count));
    }

    [Fact]
    public void Setting_texts_again_and_again_allocates_nothing_once_the_buffer_is_big_enough()
    {
        var lines = new TextLines();
        string[] texts = ["HEALTH 100", "Ammo\n30 / 90", "x"];
        // Every text goes through once before measuring, so growth of the buffer falls outside the
        // count.
        foreach (string t in texts)
        {
            lines.Set(t);
        }

        // The counter covers this thread only, so tests running beside this one do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            lines.Set(texts[i % texts.Length]);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
