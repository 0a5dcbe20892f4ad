using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Characters;

/// <summary>
/// A volume in the level that wakes a fixed group of characters (the station's police) when the player
/// walks in, or drives in.
/// </summary>
public class EnemyActivater : Behaviour
{
    public List<AICharacterControl> nearObjController = [];
    public float raduis = 3f;

    public override void OnTriggerEnter(Collider other)
    {
        if (nearObjController.Count == 0)
        {
            return;
        }

        if (other.gameObject.CompareTag("Vehicle") && DrivenByPlayer(other))
        {
            Wake();
        }

        if (other.gameObject.CompareTag("Player"))
        {
            Wake();
        }
    }

    private static bool DrivenByPlayer(Collider other)
    {
        VehicleState? state = other.GetComponentInParent<VehicleState>();
        return state != null && state.isPlayerDriving;
    }

    private void Wake()
    {
        foreach (AICharacterControl character in nearObjController)
        {
            // A listed character may have died and gone already.
            if (character != null)
            {
                character.activeEnemy = true;
            }
        }
    }
}
