using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Content;

/// <summary>Sky materials: a plain sky replaces the scene's gradient (the underwater look uses one).</summary>
public static class SkyMaterials
{
    /// <summary>The murky blue-green seen from under the harbour's water.</summary>
    public static readonly Color UnderwaterColor = new(0.08f, 0.26f, 0.3f);

    public static Material Plain(Color color)
    {
        var m = new Material("PlainSky") { color = color };
        m.SetColor(RenderSystem.SkyTop, color);
        m.SetColor(RenderSystem.SkyHorizon, color);
        m.SetColor(RenderSystem.SkyBottom, color);
        return m;
    }

    public static Material Underwater() => Plain(UnderwaterColor);
}
