/*
 * Ties each scene name of the build order to the method that fills that scene. Names and the calls
 * in Install keep the same order, so a new scene belongs at the same place in both. GamePlay and
 * Day share one builder, which adds the first-run guide only under the name GamePlay.
 */
using CityRumble.Engine.Core;

namespace CityRumble.Game.Scenes;

/// <summary>The scenes of the game in build order.</summary>
public static class BuildList
{
    public const string Startup = "Startup";
    public const string Menu = "Menu";
    public const string GamePlay = "GamePlay";
    public const string Intro = "Intro";
    public const string Night = "mcp_night";
    public const string Day = "mcp_day";

    public static readonly string[] Names = [Startup, Menu, GamePlay, Intro, Night, Day];

    public static void Install(World world)
    {
        world.AddScene(Startup, StartupScene.Build);
        world.AddScene(Menu, MenuScene.Build);
        world.AddScene(GamePlay, GamePlayScene.Build);
        world.AddScene(Intro, IntroScene.Build);
        world.AddScene(Night, GamePlayScene.BuildNight);
        world.AddScene(Day, GamePlayScene.Build);
    }
}
