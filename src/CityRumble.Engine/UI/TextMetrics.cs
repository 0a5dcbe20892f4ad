using System.Text;

namespace CityRumble.Engine.UI;

/// <summary>
/// Text widths estimated from the advance widths of DejaVu Sans, the font the host draws with, a few
/// percent wide so that what is laid out here fits when drawn. Wrapping and shrinking use it.
/// </summary>
public static class TextMetrics
{
    public const float LineSpacing = 1.2f;

    // Advances in 1/2048 em for ' ' to '~'.
    private static readonly short[] Advances =
    [
        651, 821, 942, 1716, 1303, 1946, 1597, 563, 799, 799, 1024, 1716, 651, 739, 651, 690,
        1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 1303, 690, 690, 1716, 1716, 1716, 1087,
        2048, 1401, 1405, 1430, 1577, 1294, 1178, 1587, 1540, 604, 604, 1343, 1141, 1767, 1532, 1612,
        1235, 1612, 1423, 1300, 1251, 1499, 1401, 2025, 1403, 1251, 1403, 799, 690, 799, 1716, 1024,
        1024, 1255, 1300, 1126, 1300, 1260, 721, 1300, 1298, 569, 569, 1186, 569, 1995, 1298, 1253,
        1300, 1300, 842, 1067, 803, 1298, 1212, 1675, 1212, 1212, 1075, 1303, 690, 1303, 1716,
    ];

    /// <summary>The width in pixels of one line at a pixel size.</summary>
    public static float Width(ReadOnlySpan<char> line, float size)
    {
        int units = 0;
        foreach (char ch in line)
        {
            units += ch >= ' ' && ch <= '~' ? Advances[ch - ' '] : 1500;
        }

        return units / 2048f * size * 1.04f;
    }

    public static float Height(int lines, float size) => lines <= 0 ? 0f : size + ((lines - 1) * MathF.Round(size * LineSpacing));

    /// <summary>Breaks the text at spaces so that no line is wider than <paramref name="maxWidth"/> (a single long word stays whole).</summary>
    public static string Wrap(string text, float size, float maxWidth, out int lines)
    {
        var sb = new StringBuilder(text.Length + 8);
        lines = 0;
        foreach (string paragraph in text.Split('\n'))
        {
            if (lines > 0)
            {
                sb.Append('\n');
            }

            lines++;
            int lineStart = sb.Length;
            foreach (string word in paragraph.Split(' '))
            {
                if (sb.Length == lineStart)
                {
                    sb.Append(word);
                    continue;
                }

                int before = sb.Length;
                sb.Append(' ').Append(word);
                if (Width(sb.ToString(lineStart, sb.Length - lineStart).AsSpan(), size) > maxWidth)
                {
                    sb.Length = before;
                    sb.Append('\n').Append(word);
                    lineStart = before + 1;
                    lines++;
                }
            }
        }

        return sb.ToString();
    }

    /// <summary>The widest line of a text, in pixels.</summary>
    public static float MaxLineWidth(string text, float size)
    {
        float widest = 0f;
        foreach (string line in text.Split('\n'))
        {
            widest = MathF.Max(widest, Width(line, size));
        }

        return widest;
    }
}
