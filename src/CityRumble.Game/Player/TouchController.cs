using CityRumble.Engine.Core;

namespace CityRumble.Game.Player;

/// <summary>A marker on the touch controls' root; it does nothing of its own.</summary>
public class TouchController : Behaviour
{
}
