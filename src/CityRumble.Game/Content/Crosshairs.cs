using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Content;

/// <summary>The aim marks: four ticks round an open centre, outlined so they read on sky and street alike.</summary>
public static class Crosshairs
{
    public const int Size = 32;

    /// <summary>The normal mark.</summary>
    public static Texture2D Normal() => Make("Crosshair", new Color(1f, 1f, 1f, 0.95f));

    /// <summary>The mark while someone is in the aim.</summary>
    public static Texture2D OnTarget() => Make("CrosshairOnTarget", new Color(1f, 0.2f, 0.15f, 1f));

    private static Texture2D Make(string name, Color tint)
    {
        var t = new Texture2D(Size, Size) { name = name, filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        var outline = new Color(0f, 0f, 0f, 0.7f);
        const int c = Size / 2;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                t.SetPixel(x, y, Mark(x, y, 0) ? tint : Mark(x, y, 1) ? outline : Color.clear);
            }
        }

        t.Apply();
        return t;

        // Ticks 2 px wide from 4 to 12 px off the centre, plus a centre dot; grow=1 gives their outline.
        static bool Mark(int x, int y, int grow)
        {
            int dx = Math.Abs(x - c + (x >= c ? 1 : 0));
            int dy = Math.Abs(y - c + (y >= c ? 1 : 0));
            // Distances count from 1 at the two centre rows and columns.
            bool vertical = dx <= 1 + grow && dy >= 5 - grow && dy <= 13 + grow;
            bool horizontal = dy <= 1 + grow && dx >= 5 - grow && dx <= 13 + grow;
            bool dot = dx <= 1 + grow && dy <= 1 + grow;
            return vertical || horizontal || dot;
        }
    }
}
