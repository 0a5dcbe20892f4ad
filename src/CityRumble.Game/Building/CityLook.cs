/*
 * Sets the sun, the glow of the street lamps and, at night, the ambient light, sky and fog, all
 * through shared engine settings rather than per-scene objects.
 */
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Content.City;

namespace CityRumble.Game.Building;

/// <summary>The city's sky and light by day or by night, shared by every scene set in its streets.</summary>
public static class CityLook
{
    public static void Apply(bool night)
    {
        if (night)
        {
            SceneKit.Sun(35f, 140f, 0.22f).color = new Color(0.6f, 0.7f, 1f);
            RenderSettings.ambientLight = new Color(0.16f, 0.17f, 0.26f);
            RenderSettings.skyTopColor = new Color(0.01f, 0.02f, 0.06f);
            RenderSettings.skyHorizonColor = new Color(0.07f, 0.09f, 0.17f);
            RenderSettings.skyBottomColor = new Color(0.03f, 0.03f, 0.05f);
            RenderSettings.fogColor = new Color(0.05f, 0.06f, 0.11f);
            RenderSettings.fogDensity = 0.007f;
            PropFactory.LampGlass.emission = new Color(1f, 0.85f, 0.5f);
        }
        else
        {
            SceneKit.Sun();
            // The lamp glass is shared, so a glow set by an earlier night call would last into the
            // day unless cleared to black here.
            PropFactory.LampGlass.emission = Color.black;
        }
    }
}
