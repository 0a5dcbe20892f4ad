using CityRumble.Engine.Core;

namespace CityRumble.Game.State;

/// <summary>Moves on from the start-up scene to build position 1 after <see cref="time"/> seconds, behind the loading screen.</summary>
public class SceneSwitch : Behaviour
{
    public int time;

    public override void Start()
    {
        Invoke(nameof(Switch), time);
    }

    public void Switch()
    {
        LoadingScreen.Load(1);
    }
}
