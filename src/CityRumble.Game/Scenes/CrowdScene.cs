using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Scenes;

/// <summary>
/// A crowd closing round the player on a square (--scene Crowd), seen from above: provoked fighters
/// and two policemen squaring up to it, and passers-by who start out packed on top of the player and of
/// one another and sort themselves out.
/// </summary>
public static class CrowdScene
{
    public const string Name = "Crowd";

    public static void Build(Scene scene)
    {
        _ = scene;
        SceneKit.Camera("Main Camera", new Vector3(-1.2f, 6.4f, -3.6f), new Vector3(0.1f, 0.4f, 0.5f));
        SceneKit.Sun(52f, -30f);
        SceneKit.Box("Square", new Vector3(0, -0.05f, 0), new Vector3(60, 0.1f, 60), new Color(0.72f, 0.68f, 0.6f), null, true)
            .AddComponent<Engine.Physics.BoxCollider>();
        var mesh = new NavMeshBuilder();
        mesh.AddRectangle(-25, -25, 25, 25);
        NavMesh.SetActive(mesh.Build());

        GameObject player = EngineObject.Instantiate(FigureFactory.PlayerTemplate(0), Vector3.Zero, QuaternionEx.Euler(0, 20, 0));
        FigureFactory.ForShow(player);
        player.AddComponent<PoseDemo>().flag = "isPunch";

        // Provoked fighters come at the player from all round.
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            GameObject t = PeopleFactory.Template(CharacterAction.Fighter, i + 2);
            t.GetComponent<AICharacterControl>()!.isAttack = true;
            EngineObject.Instantiate(t, new Vector3(4f * MathF.Sin(a), 0, 4f * MathF.Cos(a)), QuaternionEx.Euler(0, (i * 60) + 180, 0));
        }

        // Two policemen already at close quarters.
        foreach ((Vector3 at, int look) in new[] { (new Vector3(-0.6f, 0, 0.5f), 0), (new Vector3(0.7f, 0, -0.4f), 1) })
        {
            GameObject cop = PeopleFactory.Template(CharacterAction.PoliceMan, look);
            cop.GetComponent<AICharacterControl>()!.isAttack = true;
            EngineObject.Instantiate(cop, at, Quaternion.Identity);
        }

        // Passers-by dropped on top of the player and of one another.
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3(0.15f * (i % 3), 0, 0.12f * (i / 3));
            EngineObject.Instantiate(PeopleFactory.Template(CharacterAction.Other, i + 5), at, QuaternionEx.Euler(0, i * 50, 0));
        }
    }
}
