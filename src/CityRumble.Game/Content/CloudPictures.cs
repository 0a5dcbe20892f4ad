using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Content;

/// <summary>Soft clouds for a flat backdrop, drawn by code: a few overlapping puffs with a lit top and a faded edge.</summary>
public static class CloudPictures
{
    public const int Kinds = 6;

    /// <summary>Cloud <paramref name="kind"/> (0 to 5): the same picture every time for a kind.</summary>
    public static Texture2D Cloud(int kind)
    {
        const int w = 128;
        const int h = 64;
        var t = new Texture2D(w, h) { name = "Cloud" + kind, filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };

        // Puffs from a fixed hash of the kind: centres along the middle, the biggest in the middle.
        int puffs = 3 + (kind % 3);
        var centres = new (float x, float y, float r)[puffs];
        for (int i = 0; i < puffs; i++)
        {
            uint hash = (uint)(((kind * 31) + i + 1) * 2654435761u) >> 9;
            float along = (i + 0.5f) / puffs;
            float r = 13f + (hash % 9) + (10f * (1f - (2f * MathF.Abs(along - 0.5f))));
            centres[i] = (14f + (along * (w - 28f)), 24f + ((hash >> 4) % 8), r);
        }

        var lit = new Color(1f, 0.93f, 0.86f);
        var shade = new Color(0.62f, 0.55f, 0.68f);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float cover = 0f;
                foreach ((float cx, float cy, float r) in centres)
                {
                    float d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy) * 1.6f)) / r;
                    cover = MathF.Max(cover, Math.Clamp((1f - d) * 3f, 0f, 1f));
                }

                // A flat underside, lit from the dusk above.
                cover *= Math.Clamp((y - 8f) / 6f, 0f, 1f);
                Color c = Color.Lerp(shade, lit, Math.Clamp(y / (float)h * 1.4f, 0f, 1f));
                t.SetPixel(x, y, new Color(c.r, c.g, c.b, cover * 0.85f));
            }
        }

        t.Apply();
        return t;
    }
}
