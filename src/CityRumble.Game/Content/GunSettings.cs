/*
 * Carries one gun's tuning as an immutable value and copies it onto a launcher, leaving effects,
 * sounds and hit mask for the caller to set.
 */
using CityRumble.Packages.Weapons;

namespace CityRumble.Game.Content;

/// <summary>The launcher settings of one of the player's guns.</summary>
public readonly record struct GunSettings(bool isPistol, float fireRate, int magazine, float reloadTime, int bullets, float spread, float range, float shake)
{
    public void Apply(WeaponLauncher launcher)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        launcher.isPistol = isPistol;
        launcher.fireRate = fireRate;
        // Sets capacity and current rounds together, so applying the settings also fills the
        // magazine.
        launcher.ammo = launcher.ammoMax = magazine;
        launcher.reloadTime = reloadTime;
        launcher.numBullet = bullets;
        launcher.spread = spread;
        launcher.range = range;
        launcher.shake = shake;
    }
}
