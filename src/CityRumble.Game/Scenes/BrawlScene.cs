using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Scenes;

/// <summary>
/// A corner of a square outside the build list (--scene Brawl), seen from the side: the player in a
/// punch, two provoked fighters squaring up to it, a policeman with his gun out, a gunman's body on the
/// ground with its money, and the people of the square going about their walk.
/// </summary>
public static class BrawlScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
        SceneKit.Camera("Main Camera", new Vector3(0.2f, 1.9f, -4.4f), new Vector3(0.5f, 0.9f, 0.6f));
        SceneKit.Sun(48f, -25f);
        SceneKit.Box("Square", new Vector3(0, -0.05f, 0), new Vector3(60, 0.1f, 60), new Color(0.72f, 0.68f, 0.6f), null, true)
            .AddComponent<Engine.Physics.BoxCollider>();
        SceneKit.Box("Wall", new Vector3(0, 4f, 9f), new Vector3(60, 8f, 1f), new Color(0.62f, 0.42f, 0.36f), null, true);
        var mesh = new NavMeshBuilder();
        mesh.AddRectangle(-25, -25, 25, 8);
        NavMesh.SetActive(mesh.Build());

        GameObject player = EngineObject.Instantiate(FigureFactory.PlayerTemplate(0), Vector3.Zero, QuaternionEx.Euler(0, 90, 0));
        FigureFactory.ForShow(player);
        PoseDemo punch = player.AddComponent<PoseDemo>();
        punch.flag = "isPunch";
        punch.again = 1.6f;

        // Provoked as by a blow: they face the player and throw punches.
        foreach ((Vector3 at, int look) in new[] { (new Vector3(1.05f, 0, 0.1f), 9), (new Vector3(0.7f, 0, 0.95f), 1) })
        {
            GameObject t = PeopleFactory.Template(CharacterAction.Fighter, look);
            t.GetComponent<AICharacterControl>()!.isAttack = true;
            GameObject fighter = EngineObject.Instantiate(t, at, QuaternionEx.Euler(0, -90, 0));
            fighter.AddComponent<PoseDemo>().flag = "isAttack";
        }

        GameObject cop = PeopleFactory.Template(CharacterAction.PoliceMan, 0);
        cop.GetComponent<AICharacterControl>()!.isAttack = true;
        EngineObject.Instantiate(cop, new Vector3(3.2f, 0, 1.6f), QuaternionEx.Euler(0, -120, 0));

        // A gunman already down: he falls on the first cycle and drops his money.
        GameObject gunman = PeopleFactory.Template(CharacterAction.Other, 10);
        gunman.GetComponent<State.StatusInGame>()!.hp = 0f;
        EngineObject.Instantiate(gunman, new Vector3(-2.2f, 0, 0.8f), QuaternionEx.Euler(0, 30, 0));

        for (int i = 0; i < 4; i++)
        {
            EngineObject.Instantiate(PeopleFactory.Template(CharacterAction.Runner, i + 3), new Vector3(-6f + (i * 4f), 0, 5f), QuaternionEx.Euler(0, i * 70, 0));
        }
    }
}
