using System.Diagnostics;
using Raylib_cs;

namespace CityRumble.Desktop.Rendering;

/// <summary>
/// DejaVu Sans loaded at the pixel sizes drawn (a glyph atlas per size reads crisper than a scaled one),
/// with the characters the game writes: ASCII, Latin-1, the euro sign, arrows and a few marks.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const string FallbackPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int MaxSizes = 32;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<int, Font> fonts = [];
    private readonly string? path;

    public FontCache()
    {
        path = FindFontFile();
        if (path is null)
        {
            CityRumble.Engine.Diagnostics.Debug.LogWarning("DejaVuSans not found; text uses raylib's default font.");
        }
    }

    public string? FontPath => path;

    /// <summary>The font to draw at a pixel size, and the size to pass to the draw call.</summary>
    public Font Get(float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        if (path is null)
        {
            return Raylib.GetFontDefault();
        }

        if (fonts.TryGetValue(size, out Font font))
        {
            return font;
        }

        if (fonts.Count >= MaxSizes)
        {
            // Enough atlases: draw with the nearest one, scaled (found by a plain loop, as it runs every frame).
            int nearest = -1;
            foreach (int k in fonts.Keys)
            {
                if (nearest < 0 || Math.Abs(k - size) < Math.Abs(nearest - size))
                {
                    nearest = k;
                }
            }

            return fonts[nearest];
        }

        font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            return Raylib.GetFontDefault();
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[size] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (Font font in fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        fonts.Clear();
    }

    private static string? FindFontFile()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "DejaVuSans"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is not null)
            {
                string output = process.StandardOutput.ReadToEnd().Trim();
                if (process.WaitForExit(3000) && File.Exists(output))
                {
                    return output;
                }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig: try the usual place.
        }

        return File.Exists(FallbackPath) ? FallbackPath : null;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        // Euro, dashes, curly quotes, bullet, ellipsis and arrows; then circular arrows, stars, ticks, triangles.
        list.AddRange([0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026]);
        for (int c = 0x2190; c <= 0x2195; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x21BA, 0x21BB, 0x2605, 0x2606, 0x2713, 0x2717, 0x25B2, 0x25BC, 0x25C0, 0x25B6]);
        return [.. list];
    }
}
