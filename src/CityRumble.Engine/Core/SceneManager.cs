namespace CityRumble.Engine.Core;

/// <summary>Scene loading by name or build position; a load takes effect at the end of the frame.</summary>
public static class SceneManager
{
    public static int sceneCountInBuildSettings => World.Current.scenesInBuild.Count;

    public static Scene GetActiveScene() => World.Current.activeScene;

    public static void LoadScene(string sceneName) => World.Current.RequestLoad(sceneName);

    public static void LoadScene(int sceneBuildIndex) => World.Current.RequestLoad(sceneBuildIndex);

    /// <summary>The name of the scene at a build position, or null.</summary>
    public static string? GetSceneNameByBuildIndex(int buildIndex)
    {
        IReadOnlyList<World.SceneEntry> list = World.Current.scenesInBuild;
        return buildIndex >= 0 && buildIndex < list.Count ? list[buildIndex].name : null;
    }
}
