using CityRumble.Engine.Core;

namespace CityRumble.Packages.Weapons;

/// <summary>One gun: its magazine, rate of fire and what a shot does.</summary>
public class WeaponLauncher : Behaviour
{
    /// <summary>Fired by a non-player character: no player ammunition, aimed at <see cref="target"/>.</summary>
    public bool isEnemyWeapon;
    public GameObject? target;

    /// <summary>One launch attempt; the rate of fire and magazine decide whether a shot leaves.</summary>
    public virtual void Shoot()
    {
    }
}
