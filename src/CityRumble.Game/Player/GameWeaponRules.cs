using CityRumble.Engine.Diagnostics;
using CityRumble.Game.State;
using CityRumble.Packages.Weapons;

namespace CityRumble.Game.Player;

/// <summary>
/// The game's side of every gun in the scene: guns stand still while paused, guided or over, and
/// each shot of an enemy weapon costs the player health unless the player sits in a car.
/// </summary>
public sealed class GameWeaponRules : WeaponRules
{
    public override bool launchesBlocked => GlobalConstant.isguide;

    public override bool launchersHeld => GlobalConstant.isPause || GlobalConstant.isguide || GlobalConstant.isGameOver;

    public override void Fired(WeaponLauncher launcher)
    {
        if (launcher is null || !launcher.isEnemyWeapon)
        {
            return;
        }

        // On a bike the player is in the open; isOnVehicle alone would also spare a rider.
        bool inCar = GlobalConstant.isOnVehicle && !GlobalConstant.isOnBike;
        if (GlobalConstant.playerHealth > 0f && !inCar)
        {
            GlobalConstant.playerHealth -= GlobalConstant.HpDecRatioPlayer;
            Debug.Log("Is calllllllllinnnnng");
            Characters.HitFeedback.PlayerHurt(Engine.Core.GameObject.FindWithTag("Player"), launcher.transform.position, 0.4f, sound: true);
        }
    }

    public override void ReloadStarted(WeaponLauncher launcher)
    {
        if (launcher is not null && !launcher.isEnemyWeapon)
        {
            GlobalConstant.isReloadingTime = true;
        }
    }

    public override void ReloadFinished(WeaponLauncher launcher)
    {
        if (launcher is not null && !launcher.isEnemyWeapon)
        {
            GlobalConstant.isReloadingTime = false;
        }
    }
}
