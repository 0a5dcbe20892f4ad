/*
 * Paints a street scene into a colour array and turns it into a texture, in a dusk and a night
 * version. Get keeps each version after its first drawing, while Draw paints a new one on each
 * call. Layers go from back to front, each over the last: sky, stars, far towers, near towers,
 * street, lamps. One seed passes by reference through the stars and both Skyline calls, so an
 * added call to Next changes what is drawn after it.
 */
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Packages.Ads;

/// <summary>
/// The picture on our own adverts: the city's skyline over a street, at dusk or by night, drawn pixel by pixel
/// from a fixed seed so every advert looks the same on every machine. It tiles sideways, so a video can pan it.
/// </summary>
public static class CityPoster
{
    public const int Width = 480;
    public const int Height = 270;

    private static Texture2D? dusk;
    private static Texture2D? night;

    public static Texture2D Get(bool atNight) => atNight ? night ??= Draw(true) : dusk ??= Draw(false);

    public static Texture2D Draw(bool atNight)
    {
        var t = new Texture2D(Width, Height) { name = atNight ? "AdPosterNight" : "AdPosterDusk", wrapMode = TextureWrapMode.Repeat };
        var px = new Color[Width * Height];
        uint seed = atNight ? 0x9E3779B9u : 0x85EBCA6Bu;
        int street = Height / 5;

        // Sky: a gradient down to the horizon, a low sun or a moon.
        Color top = atNight ? new Color(0.02f, 0.03f, 0.09f) : new Color(0.16f, 0.2f, 0.45f);
        Color horizon = atNight ? new Color(0.12f, 0.1f, 0.22f) : new Color(0.98f, 0.55f, 0.25f);
        (float cx, float cy, float r) = atNight ? (Width * 0.78f, Height * 0.8f, 14f) : (Width * 0.3f, Height * 0.42f, 26f);
        for (int y = 0; y < Height; y++)
        {
            // 0 at the horizon (y = 54), rising towards 1 at the top. The clamp matters below the
            // horizon, where MathF.Pow would turn a negative base into NaN. At y = 162, k is 0.5
            // and the power lifts the blend to about 0.62.
            float k = Math.Clamp((float)(y - street) / (Height - street), 0f, 1f);
            Color sky = Color.Lerp(horizon, top, MathF.Pow(k, 0.7f));
            for (int x = 0; x < Width; x++)
            {
                float d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));
                Color c = sky;
                if (d < r)
                {
                    c = atNight ? new Color(0.92f, 0.93f, 0.85f) : new Color(1f, 0.9f, 0.55f);
                }
                else if (d < r * 3f)
                {
                    // The glow fades from 0.35 at the disc's edge to 0 at three radii: at dusk, r
                    // = 26 and d = 52 give 0.175.
                    c = Color.Lerp(c, atNight ? new Color(0.5f, 0.5f, 0.6f) : new Color(1f, 0.75f, 0.4f), 0.35f * (1f - ((d - r) / (r * 2f))));
                }

                px[(y * Width) + x] = c;
            }
        }

        if (atNight)
        {
            for (int i = 0; i < 90; i++)
            {
                int sx = (int)(Next(ref seed) % Width);
                int sy = street + 60 + (int)(Next(ref seed) % (uint)(Height - street - 60));
                px[(sy * Width) + sx] = new Color(0.8f, 0.82f, 0.9f);
            }
        }

        // Two rows of towers: the far one pale with haze, the near one dark with lit windows.
        Skyline(px, ref seed, street, 40, 110, atNight ? new Color(0.1f, 0.1f, 0.18f) : new Color(0.45f, 0.3f, 0.38f), null);
        Color lit = atNight ? new Color(1f, 0.85f, 0.45f) : new Color(1f, 0.78f, 0.45f);
        Skyline(px, ref seed, street, 25, 150, atNight ? new Color(0.03f, 0.03f, 0.06f) : new Color(0.14f, 0.1f, 0.16f), lit);

        // The street: asphalt, a kerb, the dashed centre line and a row of lamps.
        for (int y = 0; y < street; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Color c = y > street - 6 ? new Color(0.45f, 0.43f, 0.42f) : new Color(0.16f, 0.16f, 0.18f);
                // Dashes of 24 pixels with gaps of 24: the period of 48 divides the width evenly,
                // so the line carries on across the seam.
                if (y >= (street / 2) - 2 && y <= (street / 2) + 1 && (x / 24) % 2 == 0)
                {
                    c = new Color(0.95f, 0.8f, 0.2f);
                }

                px[(y * Width) + x] = c;
            }
        }

        // The step of 60 divides the width too, and the lamps come after the towers because they
        // overwrite them.
        for (int lamp = 12; lamp < Width; lamp += 60)
        {
            for (int y = street; y < street + 34; y++)
            {
                px[(y * Width) + lamp] = new Color(0.2f, 0.2f, 0.22f);
            }

            for (int dx = -3; dx <= 3; dx++)
            {
                for (int dy = 33; dy <= 36; dy++)
                {
                    int x = Math.Clamp(lamp + dx, 0, Width - 1);
                    px[((street + dy) * Width) + x] = new Color(1f, 0.92f, 0.6f);
                }
            }
        }

        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Towers are 18 to 47 wide and the last is cut at the right edge. Heights run from minHeight
    /// to maxHeight - 1; maxHeight must be larger, as equal values would divide by zero.
    /// </summary>
    private static void Skyline(Color[] px, ref uint seed, int ground, int minHeight, int maxHeight, Color body, Color? windows)
    {
        int x = 0;
        while (x < Width)
        {
            int w = 18 + (int)(Next(ref seed) % 30);
            int h = minHeight + (int)(Next(ref seed) % (uint)(maxHeight - minHeight));
            uint pattern = Next(ref seed);
            for (int bx = x; bx < Math.Min(Width, x + w); bx++)
            {
                for (int y = ground; y < Math.Min(Height, ground + h); y++)
                {
                    Color c = body;
                    int wx = bx - x;
                    int wy = y - ground;
                    if (windows is { } lit && wx % 6 >= 2 && wx < w - 2 && wy % 8 >= 3 && wy < h - 4)
                    {
                        // Pixels in the same 6 by 8 block share a hash and so light up together,
                        // about one block in three.
                        uint cell = Hash((uint)((bx / 6) * 131) + (uint)((y / 8) * 7919) + pattern);
                        if (cell % 3 == 0)
                        {
                            c = lit;
                        }
                    }

                    px[(y * Width) + bx] = c;
                }
            }

            x += w + (int)(Next(ref seed) % 4);
        }
    }

    private static uint Next(ref uint state)
    {
        // The low bits of such a generator repeat quickly, so they are dropped; the 24 left also
        // fit an int without turning negative.
        state = (state * 1664525u) + 1013904223u;
        return state >> 8;
    }

    /// <summary>
    /// Without this mixing, the steps of 131 and 7919, which both leave 2 modulo 3, would light the
    /// windows in regular diagonals.
    /// </summary>
    private static uint Hash(uint v)
    {
        v ^= v >> 16;
        v *= 0x7FEB352Du;
        v ^= v >> 15;
        v *= 0x846CA68Bu;
        v ^= v >> 16;
        return v;
    }
}
