using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Content;
using CityRumble.Game.State;

namespace CityRumble.Game.Scenes;

/// <summary>
/// The gameplay scene: a first block of the city around the spawn point, the camera rig, and the
/// start-up that puts the chosen fighter there.
/// </summary>
public static class GamePlayScene
{
    public static readonly Vector3 SpawnPoint = new(0f, 0f, 0f);

    public static void Build(Scene scene)
    {
        _ = scene;
        SceneKit.Sun();
        Audio.SoundManger.Create(SoundBank.Shared);
        new GameObject("SystemMemoryManager").AddComponent<SystemMemoryManager>();

        var canvas = new GameObject("Canvas");
        canvas.SetActive(false);
        var ai = new GameObject("AIControl");
        ai.SetActive(false);
        var environment = new GameObject("Enviornment");
        environment.SetActive(false);
        BuildBlock(environment.transform);

        var rig = new GameObject("GameCamera");
        rig.SetActive(false);
        SceneKit.Camera("Main Camera", SpawnPoint + new Vector3(2.2f, 3.2f, -7.5f), SpawnPoint + new Vector3(0, 1.4f, 2f), rig.transform);

        var spawn = new GameObject("SpawnPoint") { tag = "Respawn" };
        spawn.transform.position = SpawnPoint;

        GameController controller = new GameObject("GameController").AddComponent<GameController>();
        controller.Canvas = canvas;
        controller.AIControl = ai;
        controller.Enviornment = environment;
        controller.gameCamera = rig;
        controller.position = spawn;
        controller.player_y = 0f;
        for (int i = 0; i < FigureFactory.count; i++)
        {
            controller.player.Add(FigureFactory.PlayerTemplate(i));
        }
    }

    private static void BuildBlock(Transform root)
    {
        var grass = new Color(0.36f, 0.52f, 0.3f);
        var road = new Color(0.2f, 0.2f, 0.22f);
        var walk = new Color(0.62f, 0.6f, 0.57f);
        var line = new Color(0.92f, 0.9f, 0.8f);

        SceneKit.Box("Ground", new Vector3(0, -0.05f, 0), new Vector3(400, 0.1f, 400), grass, root, true);
        SceneKit.Box("Road", new Vector3(0, 0.01f, 14), new Vector3(400, 0.02f, 10), road, root, true);
        SceneKit.Box("CrossRoad", new Vector3(-14, 0.012f, 0), new Vector3(10, 0.02f, 400), road, root, true);
        SceneKit.Box("Sidewalk", new Vector3(0, 0.06f, 7.5f), new Vector3(400, 0.12f, 3), walk, root, true);
        SceneKit.Box("Sidewalk2", new Vector3(-7.5f, 0.061f, 0), new Vector3(3, 0.12f, 400), walk, root, true);
        for (int i = -20; i <= 20; i++)
        {
            SceneKit.Box("Lane", new Vector3(i * 8f, 0.025f, 14), new Vector3(3, 0.01f, 0.2f), line, root, true);
        }

        // Buildings of varied heights and colours along both sides of the street.
        var rng = new RandomGenerator(7);
        Color[] facades =
        [
            new(0.78f, 0.72f, 0.62f), new(0.62f, 0.36f, 0.3f), new(0.55f, 0.6f, 0.68f), new(0.85f, 0.82f, 0.75f),
            new(0.45f, 0.42f, 0.4f), new(0.7f, 0.55f, 0.38f),
        ];
        for (int side = 0; side < 2; side++)
        {
            for (int i = 0; i < 10; i++)
            {
                float w = rng.Range(8f, 14f);
                float h = rng.Range(8f, 36f);
                float d = rng.Range(8f, 14f);
                float x = -2f + (i * 16f) + rng.Range(-1.5f, 1.5f);
                float z = side == 0 ? 26f + (d / 2f) : -4f - (d / 2f);
                if (side == 1 && x < 8f)
                {
                    continue; // leave the square in front of the spawn point open
                }

                GameObject b = SceneKit.Box("Building", new Vector3(x, h / 2f, z), new Vector3(w, h, d), facades[((i * 7) + (side * 3) + rng.Range(0, 2)) % facades.Length], root, true);
                b.tag = "building";
                SceneKit.Box("Roof", new Vector3(x, h + 0.3f, z), new Vector3(w + 0.4f, 0.6f, d + 0.4f), new Color(0.3f, 0.3f, 0.32f), root, true);
            }
        }

        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3(4f + (i * 3.5f), 0, -1.5f + ((i % 2) * 3f));
            SceneKit.Shape("Trunk", PrimitiveType.Cylinder, at + new Vector3(0, 1f, 0), new Vector3(0.3f, 1f, 0.3f), new Color(0.4f, 0.27f, 0.15f), root, true);
            SceneKit.Shape("Crown", PrimitiveType.Sphere, at + new Vector3(0, 2.8f, 0), new Vector3(2.2f, 2.2f, 2.2f), new Color(0.2f, 0.45f, 0.2f), root, true);
        }
    }
}
