using CityRumble.Engine.Core;
using CityRumble.Game.UiEffects;

namespace CityRumble.Game.Scenes;

/// <summary>A scene of the build list that has no content yet: a camera looking at the sky.</summary>
public static class EmptyScene
{
    public static void Build(Scene scene)
    {
        SceneKit.Camera("Main Camera", new System.Numerics.Vector3(0, 2, -6), System.Numerics.Vector3.Zero);
        SceneKit.Sun();
        new GameObject("Title").AddComponent<TitleCard>().title = scene.name;
    }
}
