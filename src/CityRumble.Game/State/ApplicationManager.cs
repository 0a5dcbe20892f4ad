using CityRumble.Engine.Core;

namespace CityRumble.Game.State;

/// <summary>Ends the game on request (bound to an interface control).</summary>
public class ApplicationManager : Behaviour
{
    public void Quit() => Application.Quit();
}
