/*
 * Draws a word as a dot-matrix texture: the board colour fills the picture first, then each
 * letter's lit dots are painted over it from a small glyph table. Each call builds a new texture,
 * so callers should keep the result.
 */
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Content;

/// <summary>Signs drawn by code in a blocky lettering of five by seven dots.</summary>
public static class SignPicture
{
    /// <summary>
    /// Glyphs list their top row first. Each needs seven rows of five characters, since the drawing
    /// loops index exactly that many.
    /// </summary>
    private static readonly Dictionary<char, string[]> Letters = new()
    {
        ['H'] = ["X...X", "X...X", "X...X", "XXXXX", "X...X", "X...X", "X...X"],
        ['O'] = [".XXX.", "X...X", "X...X", "X...X", "X...X", "X...X", ".XXX."],
        ['T'] = ["XXXXX", "..X..", "..X..", "..X..", "..X..", "..X..", "..X.."],
        ['E'] = ["XXXXX", "X....", "X....", "XXXX.", "X....", "X....", "XXXXX"],
        ['L'] = ["X....", "X....", "X....", "X....", "X....", "X....", "XXXXX"],
    };

    /// <summary>"HOTEL" in warm light on a dark board.</summary>
    public static Texture2D Hotel() => Sign("HOTEL", new Color(0.1f, 0.08f, 0.12f), new Color(1f, 0.78f, 0.3f));

    public static Texture2D Sign(string word, Color board, Color light)
    {
        const int dot = 4;
        const int margin = 2;
        // A letter takes five dots plus one of gap, with no gap after the last: "HOTEL" gives (30
        // - 1 + 4) * 4 = 132 pixels.
        int w = ((word.Length * 6) - 1 + (2 * margin)) * dot;
        int h = (7 + (2 * margin)) * dot;
        var t = new Texture2D(w, h) { name = "Sign" + word, filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                t.SetPixel(x, y, board);
            }
        }

        for (int i = 0; i < word.Length; i++)
        {
            // A character without a glyph, lower case included, stays blank but keeps its six-dot
            // cell.
            if (!Letters.TryGetValue(word[i], out string[]? rows))
            {
                continue;
            }

            for (int r = 0; r < 7; r++)
            {
                for (int c = 0; c < 5; c++)
                {
                    if (rows[r][c] != 'X')
                    {
                        continue;
                    }

                    // Rows run bottom up in the picture.
                    int px = (margin + (i * 6) + c) * dot;
                    // The top glyph row, r = 0, starts at pixel (2 + 6) * 4 = 32 of 44.
                    int py = (margin + (6 - r)) * dot;
                    // Lighting three of every four pixels leaves a line of board between
                    // neighbouring dots.
                    for (int dy = 0; dy < dot - 1; dy++)
                    {
                        for (int dx = 0; dx < dot - 1; dx++)
                        {
                            t.SetPixel(px + dx, py + dy, light);
                        }
                    }
                }
            }
        }

        t.Apply();
        return t;
    }
}
