using CityRumble.Engine.Core;

namespace CityRumble.Game.Characters;

/// <summary>Removes a temporary object (debris, effects) <see cref="time"/> seconds after its first frame.</summary>
public class DestroyObject : Behaviour
{
    public float time = 3f;

    public override void Start()
    {
        Destroy(gameObject, time);
    }
}
