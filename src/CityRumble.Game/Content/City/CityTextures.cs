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
}
