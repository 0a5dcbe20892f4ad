using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Timing;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;
using CityRumble.Packages.Weapons;

namespace CityRumble.Game.Player;

/// <summary>
/// The game's side of every gun in the scene: guns stand still while paused, guided or over; the player's
/// guns spend the carried rounds after the first-fire delay; each shot of an enemy weapon costs the player
/// health unless the player sits in a car; and what a bullet strikes pays for it.
/// </summary>
public sealed class GameWeaponRules : WeaponRules
{
    /// <summary>What a bullet that strikes a bike takes from its rider, the player.</summary>
    public const float BikeHitDamage = 5f;

    /// <summary>Seconds of holding fire before the first shot of a burst.</summary>
    public const float FirstFireDelay = 0.8f;

    private static readonly int RagdollLayer = GameLayers.Ragdoll;

    public override bool launchesBlocked => GlobalConstant.isguide;

    public override bool launchersHeld => GlobalConstant.isPause || GlobalConstant.isguide || GlobalConstant.isGameOver;

    public override bool playerGunOut => GlobalConstant.isShootControlOn;

    public override bool triggersLocked => GlobalConstant.isPause || GlobalConstant.isGameOver;

    public override void LaunchAttempted(WeaponLauncher launcher)
    {
        // The delay counts the player's holding of fire only, not gunmen firing at the same time.
        if (launcher is not null && !launcher.isEnemyWeapon)
        {
            GlobalConstant.firtFireTime -= Time.deltaTime;
        }
    }

    public override bool MayFire(WeaponLauncher launcher)
    {
        if (launcher is null || launcher.isEnemyWeapon)
        {
            return true;
        }

        if (GlobalConstant.ammoCount <= 0)
        {
            GlobalConstant.isAmmoOut = true;
            return false;
        }

        if (GlobalConstant.firtFireTime >= 0f)
        {
            return false;
        }

        GlobalConstant.runOnFire = true;
        return true;
    }

    public override void FireReleased() => GlobalConstant.firtFireTime = FirstFireDelay;

    public override void SwitchPressed() => GlobalConstant.isSwitchButtonPress = true;

    public override void PurchasedGuns(List<int> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        OwnedGuns.Read(into);
    }

    public override bool TakeChangeToFire()
    {
        if (!GlobalConstant.isChangeControllToFire)
        {
            return false;
        }

        GlobalConstant.isChangeControllToFire = false;
        return true;
    }

    public override void InHand(WeaponLauncher launcher)
    {
        if (launcher is not null)
        {
            GlobalConstant.isPistol = launcher.isPistol;
        }
    }

    public override void GunSwitched(int index) => GlobalConstant.CurrrentGun = index;

    public override HitSurface SurfaceOf(in RaycastHit hit)
    {
        Transform root = hit.collider.transform.root;
        if (root.GetComponent<AIVehicle>() != null || root.CompareTag("Vehicle"))
        {
            return HitSurface.Metal;
        }

        if (root.CompareTag("Human") || root.CompareTag("Player") || hit.collider.gameObject.layer == RagdollLayer)
        {
            return HitSurface.Flesh;
        }

        return hit.normal.Y > 0.7f ? HitSurface.Ground : HitSurface.Hard;
    }

    public override void Struck(WeaponLauncher launcher, in RaycastHit hit)
    {
        Transform root = hit.collider.transform.root;
        if (root.CompareTag("Player"))
        {
            // A gunman's shot has already cost the player its share as it left the gun; it hurts once.
            if (launcher is null || !launcher.isEnemyWeapon)
            {
                GlobalConstant.playerHealth -= GlobalConstant.HpDecRatioPlayer;
            }

            return;
        }

        if (root.GetComponent<AIVehicle>() is not { } vehicle)
        {
            return;
        }

        // A bike's rider is in the open: the shot hurts the player, whoever rides it.
        if (vehicle.isBike)
        {
            GlobalConstant.playerHealth -= BikeHitDamage;
        }
        else if (root.GetComponent<StatusInGame>() is { } status)
        {
            status.hp -= GlobalConstant.HpDecRatioEnemy;
        }
    }

    public override void Fired(WeaponLauncher launcher)
    {
        if (launcher is null)
        {
            return;
        }

        if (!launcher.isEnemyWeapon)
        {
            GlobalConstant.isFireing = true;
            GlobalConstant.ammoCount--;
            Cameras.CameraKick.OfMain()?.Kick(launcher.shake);
            return;
        }

        // On a bike the player is in the open; isOnVehicle alone would also spare a rider.
        bool inCar = GlobalConstant.isOnVehicle && !GlobalConstant.isOnBike;
        if (GlobalConstant.playerHealth > 0f && !inCar)
        {
            GlobalConstant.playerHealth -= GlobalConstant.HpDecRatioPlayer;
            Debug.Log("Is calllllllllinnnnng");
            Characters.HitFeedback.PlayerHurt(GameObject.FindWithTag("Player"), launcher.transform.position, 0.4f, sound: true);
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
