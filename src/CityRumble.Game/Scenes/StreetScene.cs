using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;

namespace CityRumble.Game.Scenes;

/// <summary>
/// One street of the gameplay city at eye height, by day (--scene Street) or by night (--scene
/// StreetNight), outside the build list: parked cars along the kerbs, a runner, a boxer and a rag doll
/// on the pavement.
/// </summary>
public static class StreetScene
{
    public const string DayName = "Street";
    public const string NightName = "StreetNight";

    public static void BuildDay(Scene scene) => Build(scene, night: false);

    public static void BuildNight(Scene scene) => Build(scene, night: true);

    private static void Build(Scene scene, bool night)
    {
        _ = scene;
        CityLook.Apply(night);
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });
        CityBuilder.Build(city, null, night);

        // The road west of the square the player starts on, looking north along it.
        CitySettings s = city.settings;
        CityBlock square = city.blocks.First(b => b.column == s.blocksX / 2 && b.row == s.blocksZ / 2);
        float roadX = square.minX - (s.roadWidth / 2f);
        var eye = new Vector3(roadX + 2.2f, 1.9f, square.minZ + 2f);
        SceneKit.Camera("Main Camera", eye, new Vector3(roadX + 0.6f, 0.9f, square.minZ + 30f));

        float kerb = square.minX + 1.6f;
        float y = CityGenerator.SidewalkHeight;
        GameObject runner = EngineObject.Instantiate(FigureFactory.PlayerTemplate(1), new Vector3(kerb, y, square.minZ + 11f), QuaternionEx.Euler(0, 200, 0));
        runner.AddComponent<PoseDemo>().forward = 1f;
        FigureFactory.ForShow(runner);
        GameObject boxer = EngineObject.Instantiate(FigureFactory.PlayerTemplate(2), new Vector3(kerb + 0.9f, y, square.minZ + 16f), QuaternionEx.Euler(0, 250, 0));
        boxer.AddComponent<PoseDemo>().flag = "isAttack";
        FigureFactory.ForShow(boxer);
        GameObject fallen = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(3), new Vector3(kerb + 0.4f, y, square.minZ + 14f), QuaternionEx.Euler(0, -60, 0));
        fallen.AddComponent<RagDollOnStart>();
    }
}
