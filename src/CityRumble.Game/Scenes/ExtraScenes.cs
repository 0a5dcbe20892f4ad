using CityRumble.Engine.Core;

namespace CityRumble.Game.Scenes;

/// <summary>The scenes a run can start in that are not in the build list: the show rooms and the galleries.</summary>
public static class ExtraScenes
{
    /// <summary>Adds them after the build list, in the order the unknown-scene message names them.</summary>
    public static void Install(World world)
    {
        world.AddExtraScene("Showroom", ShowroomScene.Build);
        for (int i = 0; i < ShowroomScene.Closeups.Length; i++)
        {
            world.AddExtraScene(ShowroomScene.Closeups[i].name, ShowroomScene.Closeup(i));
        }

        world.AddExtraScene("Aerial", AerialScene.Build);
        world.AddExtraScene("Brawl", BrawlScene.Build);
        world.AddExtraScene(CrowdScene.Name, CrowdScene.Build);
        world.AddExtraScene(StreetScene.DayName, StreetScene.BuildDay);
        world.AddExtraScene(StreetScene.NightName, StreetScene.BuildNight);
        world.AddExtraScene(DriveScene.DriveName, DriveScene.BuildDrive);
        world.AddExtraScene(DriveScene.BurningName, DriveScene.BuildBurning);
        world.AddExtraScene(TrafficScene.DayName, TrafficScene.BuildDay);
        world.AddExtraScene(TrafficScene.NightName, TrafficScene.BuildNight);
        world.AddExtraScene(UiGallery.SceneName, UiGallery.Build);
        world.AddExtraScene(AdShowScene.SceneName, AdShowScene.Build);
    }
}
