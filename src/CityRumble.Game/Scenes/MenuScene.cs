using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.UiEffects;

namespace CityRumble.Game.Scenes;

/// <summary>The menu scene until the menus are built: the fighters standing in a row under the title.</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
        SceneKit.Camera("Main Camera", new Vector3(0, 2.2f, -7.5f), new Vector3(0, 1.3f, 0));
        SceneKit.Sun();
        Audio.SoundManger.Create(SoundBank.Shared);
        SceneKit.Box("Floor", new Vector3(0, -0.05f, 0), new Vector3(30, 0.1f, 30), new Engine.Mathematics.Color(0.3f, 0.32f, 0.36f), null, true)
            .AddComponent<Engine.Physics.BoxCollider>();
        for (int i = 0; i < FigureFactory.count; i++)
        {
            GameObject fighter = EngineObject.Instantiate(FigureFactory.PlayerTemplate(i), new Vector3((i - 2.5f) * 1.4f, 0, 0), Quaternion.Identity);
            fighter.tag = "Untagged";

            // On show only: the line-up does not take the player's controls.
            FigureFactory.ForShow(fighter);
            PoseDemo pose = fighter.AddComponent<PoseDemo>();
            (pose.flag, pose.forward) = i switch
            {
                1 => (string.Empty, 0.5f),
                2 => ("isAttack", 0f),
                3 => ("StartFight", 0f),
                4 => (string.Empty, 1f),
                5 => ("onGameOver", 0f),
                _ => (string.Empty, 0f),
            };
        }

        TitleCard title = new GameObject("Title").AddComponent<TitleCard>();
        title.subtitle = "Menu";
        title.top = 0.06f;

        Transform canvas = Engine.UI.UIFactory.Canvas("Canvas").transform;
        AdsBuilder.Rewards();
        AdsBuilder.RatePrompt(canvas);
        AdsBuilder.ConsentPopup(canvas);
    }
}
