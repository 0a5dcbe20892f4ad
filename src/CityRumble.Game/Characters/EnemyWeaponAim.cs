/*
 * Runs once at start, handing the player object to the controller's enemy launchers as their
 * target; without a controller or a tagged player, nothing is set.
 */
using CityRumble.Engine.Core;
using CityRumble.Packages.Weapons;

namespace CityRumble.Game.Characters;

/// <summary>Points a character's enemy weapons at the player, found when the character starts.</summary>
public class EnemyWeaponAim : Behaviour
{
    public WeaponController? weapon;

    public override void Start()
    {
        // A controller assigned beforehand wins over the one on this object.
        WeaponController? controller = weapon ?? GetComponent<WeaponController>();
        GameObject? player = GameObject.FindWithTag("Player");
        if (controller == null || player == null)
        {
            return;
        }

        foreach (WeaponLauncher launcher in controller.WeaponLists)
        {
            // Empty slots are skipped, and a target already set is kept.
            if (launcher != null && launcher.isEnemyWeapon && launcher.target == null)
            {
                launcher.target = player;
            }
        }
    }
}
