namespace CityRumble.Game.Content.City;

/// <summary>The loose street furniture and pickups placed about the city.</summary>
public enum PropKind
{
    Lamp,
    Bench,
    Hydrant,
    Bin,
    Barrier,
    Tree,
    GunShop,
    HealthBag,
}
