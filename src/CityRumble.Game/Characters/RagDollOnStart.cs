using CityRumble.Engine.Core;

namespace CityRumble.Game.Characters;

/// <summary>Lets a character fall as a rag doll half a second into the scene (the showroom's fallen figure).</summary>
public class RagDollOnStart : Behaviour
{
    public float delay = 0.5f;

    public override void Start() => Invoke(nameof(Fall), delay);

    public void Fall() => RagDoll.Enable(gameObject);
}
