using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Game.Content.City;

namespace CityRumble.Game.Scenes;

/// <summary>The gameplay city seen from above (--scene Aerial), outside the build list.</summary>
public static class AerialScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
        SceneKit.Sun();

        // From this high up the street-level haze would hide the whole town.
        Engine.Rendering.RenderSettings.fogDensity = 0.0011f;
        Engine.Rendering.RenderSettings.drawDistance = 1400f;
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });
        CityBuilder.Build(city);
        Vector3 centre = city.bounds.center;
        Engine.Rendering.Camera cam = SceneKit.Camera("Main Camera", new Vector3(centre.X - 220f, 300f, -260f), new Vector3(centre.X, 0f, centre.Z));
        cam.farClipPlane = 1500f;
    }
}
