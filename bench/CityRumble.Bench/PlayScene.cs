using CityRumble.Engine.Core;
using CityRumble.Engine.Storage;
using CityRumble.Game;

namespace CityRumble.Bench;

/// <summary>The play scene as the game starts it, with the store in memory, for the plain programs that watch play.</summary>
public static class PlayScene
{
    public static World Start(int seed)
    {
        World world = World.Reset(seed);
        GameSetup.Install(world);
        PlayerPrefs.Use(PreferenceStore.InMemory());
        world.LoadSceneNow("GamePlay");
        return world;
    }
}
