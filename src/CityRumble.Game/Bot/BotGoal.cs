namespace CityRumble.Game.Bot;

/// <summary>What the bot is after in play, each with its own way of getting there.</summary>
public enum BotGoal
{
    None,
    Roam,
    Fight,
    Shoot,
    Drive,
    GunShop,
    Shop,
    VideoStore,
    Pause,
    MainMenu,
    Restart,
    Help,
    Map,
    Sleep,
    Drown,
    Tutorial,
}
