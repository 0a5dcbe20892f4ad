namespace CityRumble.Game.Content.City;

/// <summary>What fills a city block inside its pavements.</summary>
public enum BlockKind
{
    Buildings,
    Park,
    Square,
}
