using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Content.City;

/// <summary>Procedural textures of the city: one storey-and-bay window cell that facades tile.</summary>
public static class CityTextures
{
    /// <summary>A 32x32 cell: wall all round (so texel 0,0 is wall, for roofs and ends), a framed pane in the middle.</summary>
    public static Texture2D Windows()
    {
        var t = new Texture2D(32, 32) { name = "Windows", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Repeat };
        var wall = new Color32(255, 255, 255);
        var frame = new Color32(190, 190, 195);
        var glass = new Color32(70, 92, 120);
        var glint = new Color32(120, 150, 180);
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                bool inFrame = x >= 7 && x <= 24 && y >= 8 && y <= 26;
                bool inPane = x >= 9 && x <= 22 && y >= 10 && y <= 24;
                Color32 c = inPane ? (x + y < 40 ? glint : glass) : inFrame ? frame : wall;
                t.SetPixel(x, y, c);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>The same cell by night, drawn unlit: dark wall, most panes lit warm, some dark.</summary>
    public static Texture2D NightWindows()
    {
        var t = new Texture2D(64, 64) { name = "NightWindows", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Repeat };
        var wall = new Color32(34, 34, 40);
        var frame = new Color32(24, 24, 28);
        var lit = new Color32(255, 214, 140);
        var dim = new Color32(60, 70, 95);

        // Four cells, so neighbouring windows differ: three lit, one dark.
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                int cx = x % 32;
                int cy = y % 32;
                bool inFrame = cx >= 7 && cx <= 24 && cy >= 8 && cy <= 26;
                bool inPane = cx >= 9 && cx <= 22 && cy >= 10 && cy <= 24;
                bool dark = (x / 32) == 1 && (y / 32) == 0;
                t.SetPixel(x, y, inPane ? (dark ? dim : lit) : inFrame ? frame : wall);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>A soft round spot of light: white, its alpha falling smoothly from the middle to nothing at the edge.</summary>
    public static Texture2D LightPool()
    {
        const int size = 64;
        var t = new Texture2D(size, size) { name = "LightPool", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = ((x + 0.5f) / size * 2f) - 1f;
                float dy = ((y + 0.5f) / size * 2f) - 1f;
                float r = MathF.Min(1f, MathF.Sqrt((dx * dx) + (dy * dy)));
                float k = 1f - (r * r);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(255 * k * k)));
            }
        }

        t.Apply();
        return t;
    }
}
