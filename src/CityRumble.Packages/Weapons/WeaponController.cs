using CityRumble.Engine.Core;

namespace CityRumble.Packages.Weapons;

/// <summary>A character's guns: its launchers by gun index and the one in hand.</summary>
public class WeaponController : Behaviour
{
    public List<WeaponLauncher> WeaponLists = [];
    public int CurrentWeapon;

    /// <summary>Makes the gun at <paramref name="index"/> current and fires it once if it exists.</summary>
    /// <remarks>Does nothing at all while the scene's rules block launches (a guide text on screen).</remarks>
    public virtual void LaunchWeapon(int index)
    {
        if (WeaponRules.current is { launchesBlocked: true })
        {
            return;
        }

        CurrentWeapon = index;
        LaunchWeapon();
    }

    /// <summary>Fires the current gun once if the current index holds one.</summary>
    public virtual void LaunchWeapon()
    {
        int index = CurrentWeapon;
        if (index >= 0 && index < WeaponLists.Count && WeaponLists[index] != null)
        {
            WeaponLists[index].Shoot();
        }
    }
}
