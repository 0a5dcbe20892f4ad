using CityRumble.Engine.Core;
using CityRumble.Game.State;

namespace CityRumble.Game.Player;

/// <summary>On a bike's rider: a shot that hits the rider (the camera's aim sets <see cref="isDead"/>) takes the hit points of <see cref="status"/>.</summary>
public class BikeRiderDeathController : Behaviour
{
    /// <summary>Whose hit points a shot takes; the bike's, so the bike throws its dead rider off.</summary>
    public StatusInGame? status;
    public bool isDead;

    public override void Update()
    {
        if (!isDead)
        {
            return;
        }

        isDead = false;
        if (status != null)
        {
            status.hp = 0f;
        }
    }
}
