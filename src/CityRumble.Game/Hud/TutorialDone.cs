using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Game.State;

namespace CityRumble.Game.Hud;

/// <summary>On the tutorial's last point: reaching it stores the tutorial as seen, so later plays start without the guide.</summary>
public class TutorialDone : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            Data.Instance.SetToutial(1);
        }
    }
}
