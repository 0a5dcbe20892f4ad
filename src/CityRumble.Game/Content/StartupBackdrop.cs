using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Content;

/// <summary>The start screen's pictures, drawn by code: a dusk skyline, a strip of road and its lane marks.</summary>
public static class StartupBackdrop
{
    /// <summary>A dusk sky over dark towers with a few lit windows; the rows run bottom up.</summary>
    public static Texture2D Skyline()
    {
        const int w = 384;
        const int h = 192;
        var t = new Texture2D(w, h) { name = "Skyline", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var top = new Color(0.07f, 0.08f, 0.18f);
        var horizon = new Color(0.85f, 0.42f, 0.22f);
        var tower = new Color(0.09f, 0.09f, 0.13f);
        var lit = new Color(0.98f, 0.82f, 0.45f);
        for (int x = 0; x < w; x++)
        {
            // Tower heights from a fixed hash of the column's block: the same picture every time.
            int block = x / 16;
            uint hash = (uint)(block * 2654435761u) >> 7;
            int height = 40 + (int)(hash % 90);
            for (int y = 0; y < h; y++)
            {
                Color c = Color.Lerp(horizon, top, y / (float)h);
                if (y < height && x % 16 != 0)
                {
                    bool window = (x % 4 == 2) && (y % 6 == 3) && ((hash >> (y % 11)) & 3) == 0;
                    c = window ? lit : tower;
                }

                t.SetPixel(x, y, c);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>A band of asphalt with a pale kerb along its top.</summary>
    public static Texture2D Road()
    {
        const int size = 16;
        var t = new Texture2D(size, size) { name = "Road", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                t.SetPixel(x, y, y >= size - 2 ? new Color(0.63f, 0.61f, 0.58f) : new Color(0.19f, 0.19f, 0.21f));
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>One lane mark and the gap after it, repeated along the road.</summary>
    public static Texture2D Dashes()
    {
        var t = new Texture2D(16, 2) { name = "Dashes", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Repeat };
        for (int x = 0; x < 16; x++)
        {
            for (int y = 0; y < 2; y++)
            {
                t.SetPixel(x, y, x < 9 ? new Color(0.92f, 0.9f, 0.82f) : new Color(1f, 1f, 1f, 0f));
            }
        }

        t.Apply();
        return t;
    }
}
