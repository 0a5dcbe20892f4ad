using CityRumble.Engine.Core;

namespace CityRumble.Game.Environment;

/// <summary>A spawner placeholder kept in the scenes; it does nothing in play.</summary>
public class ObjectSpawner : Behaviour
{
    public override void Start()
    {
    }

    public override void Update()
    {
    }
}
