/*
 * Builds white 96 by 96 textures from shapes written as formulas instead of loading image files.
 * Each picture passes a test, "is this point inside?", to the shared drawing loop, which asks it
 * four times a pixel and stores the share of hits as alpha. The tests combine a few basic shapes
 * with and, or and not. Points run from 0 to 1 on both axes, x to the right and y up the texture.
 * Nothing is cached, so a call makes a new texture for its caller to keep.
 */
using System.Numerics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Hud;

/// <summary>The display's small pictures, drawn once in white (tinted by their image) with smoothed edges.</summary>
public static class Pictograms
{
    private const int Size = 96;

    public static Texture2D Pause() => Draw("Pause", p => Box(p, 0.26f, 0.2f, 0.43f, 0.8f) || Box(p, 0.57f, 0.2f, 0.74f, 0.8f));

    /// <summary>
    /// The hook is a ring without its lower left quarter (x under 0.48 and y under 0.62). The
    /// ring's band reaches down to y 0.415 and the stem up to 0.5, so the two join.
    /// </summary>
    public static Texture2D Help() => Draw("Help", p =>
        Ring(p, new Vector2(0.5f, 0.62f), 0.17f, 0.07f) && !(p.X < 0.48f && p.Y < 0.62f)
        || Box(p, 0.455f, 0.34f, 0.545f, 0.5f)
        || Disc(p, new Vector2(0.5f, 0.2f), 0.065f));

    public static Texture2D Map() => Draw("Map", p =>
    {
        // Three folded leaves, the middle one set a little lower, and a pin.
        bool left = Box(p, 0.14f, 0.24f, 0.36f, 0.8f);
        bool middle = Box(p, 0.39f, 0.18f, 0.61f, 0.74f);
        bool right = Box(p, 0.64f, 0.24f, 0.86f, 0.8f);
        bool pin = Disc(p, new Vector2(0.5f, 0.56f), 0.11f) || Tri(p, new Vector2(0.41f, 0.52f), new Vector2(0.59f, 0.52f), new Vector2(0.5f, 0.32f));
        bool hole = Disc(p, new Vector2(0.5f, 0.57f), 0.045f);
        // The pin is cut out of the leaf and its hole stays filled: (0.5, 0.5) is in the pin but
        // not the hole, so it is clear, while (0.5, 0.57) is in both and stays white.
        return (left || middle || right) && !(pin && !hole) || (pin && !hole && !Box(p, 0.39f, 0.18f, 0.61f, 0.74f));
    });

    public static Texture2D Music() => Draw("Music", p =>
        Ellipse(p, new Vector2(0.36f, 0.26f), 0.13f, 0.095f)
        || Box(p, 0.43f, 0.27f, 0.5f, 0.82f)
        || Tri(p, new Vector2(0.5f, 0.82f), new Vector2(0.5f, 0.62f), new Vector2(0.76f, 0.58f)));

    /// <summary>
    /// The "and" binds before the "or", so each cut trims only its own shape. The box's left edge
    /// slants from x 0.24 at y 0.66 to x 0.3 at y 0.36.
    /// </summary>
    public static Texture2D Shop() => Draw("Shop", p =>
        Tri(p, new Vector2(0.18f, 0.66f), new Vector2(0.84f, 0.66f), new Vector2(0.72f, 0.34f)) && p.Y > 0.36f
        || Box(p, 0.24f, 0.36f, 0.74f, 0.66f) && p.X > 0.24f + ((0.66f - p.Y) * 0.2f)
        || Box(p, 0.08f, 0.7f, 0.2f, 0.77f)
        || Disc(p, new Vector2(0.33f, 0.22f), 0.07f)
        || Disc(p, new Vector2(0.67f, 0.22f), 0.07f));

    public static Texture2D Close() => Draw("Close", p =>
    {
        Vector2 q = p - new Vector2(0.5f, 0.5f);
        // The distances to the two diagonals, so each stroke is 0.12 wide. The square of
        // half-width 0.3 cuts off their ends.
        float a = MathF.Abs(q.X - q.Y) / MathF.Sqrt(2f);
        float b = MathF.Abs(q.X + q.Y) / MathF.Sqrt(2f);
        return MathF.Max(MathF.Abs(q.X), MathF.Abs(q.Y)) < 0.3f && (a < 0.06f || b < 0.06f);
    });

    /// <summary>A round with its brass case, upright.</summary>
    public static Texture2D Bullet() => Draw("Bullet", p =>
        Box(p, 0.37f, 0.1f, 0.63f, 0.56f) || Ellipse(p, new Vector2(0.5f, 0.56f), 0.13f, 0.32f) && p.Y >= 0.56f);

    /// <summary>The player on the maps: an arrow pointing up the texture.</summary>
    public static Texture2D Arrow() => Draw("Arrow", p =>
        Tri(p, new Vector2(0.5f, 0.95f), new Vector2(0.1f, 0.08f), new Vector2(0.5f, 0.3f))
        || Tri(p, new Vector2(0.5f, 0.95f), new Vector2(0.5f, 0.3f), new Vector2(0.9f, 0.08f)));

    private static Texture2D Draw(string name, Func<Vector2, bool> inside)
    {
        // Clamped, so that bilinear filtering at a border does not blend in the opposite edge.
        var t = new Texture2D(Size, Size) { name = name, filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Four samples a pixel for the smooth edge.
                int hits = 0;
                for (int s = 0; s < 4; s++)
                {
                    // The two bits of s pick the quarter points of the pixel: s = 2 gives x + 0.25
                    // and y + 0.75.
                    var p = new Vector2((x + 0.25f + (0.5f * (s & 1))) / Size, (y + 0.25f + (0.5f * (s >> 1))) / Size);
                    hits += inside(p) ? 1 : 0;
                }

                t.SetPixel(x, y, new Color(1f, 1f, 1f, hits / 4f));
            }
        }

        t.Apply();
        return t;
    }

    private static bool Box(Vector2 p, float x0, float y0, float x1, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    private static bool Disc(Vector2 p, Vector2 c, float r) => Vector2.DistanceSquared(p, c) <= r * r;

    /// <summary>
    /// The width is split evenly on both sides of the radius.
    /// </summary>
    private static bool Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) <= width / 2f;

    /// <summary>
    /// Scales the offset so that the ellipse becomes a unit circle; both radii must be above zero.
    /// </summary>
    private static bool Ellipse(Vector2 p, Vector2 c, float rx, float ry)
    {
        float dx = (p.X - c.X) / rx;
        float dy = (p.Y - c.Y) / ry;
        return (dx * dx) + (dy * dy) <= 1f;
    }

    /// <summary>
    /// A point is outside only when it lies on different sides of two edges, so the corners may be
    /// given in either turning order. A zero counts as inside, which leaves no gap where two
    /// triangles share an edge.
    /// </summary>
    private static bool Tri(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => ((p.X - b.X) * (a.Y - b.Y)) - ((a.X - b.X) * (p.Y - b.Y));
        float d1 = Side(p, a, b);
        float d2 = Side(p, b, c);
        float d3 = Side(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0;
        bool pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
