using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.State;

namespace CityRumble.Game.Scenes;

/// <summary>The start-up scene: the game's title for two seconds, then build position 1.</summary>
public static class StartupScene
{
    public const int TitleSeconds = 2;

    public static void Build(Scene scene)
    {
        _ = scene;
        Camera cam = SceneKit.Camera("Main Camera", new Vector3(0, 1.5f, -6), new Vector3(0, 1.2f, 0));
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.06f, 0.07f, 0.1f);
        SceneKit.Sun();
        new GameObject("Title").AddComponent<TitleCard>().subtitle = "Street fighting in the open city";
        new GameObject("SceneSwitch").AddComponent<SceneSwitch>().time = TitleSeconds;
        AdsBuilder.DependencyCheck();
    }
}
