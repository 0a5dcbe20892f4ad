namespace CityRumble.Game.Content.City;

/// <summary>What a walkable rectangle of the city is.</summary>
public enum WalkAreaKind
{
    Sidewalk,
    Crossing,
    Park,
    Square,
    Quay,
    Road,
}
