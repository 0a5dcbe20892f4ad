/*
 * Checks how enemy gunfire costs the player health, and when guns may launch and reload. Shots
 * runs frames and calls controller.LaunchWeapon(0) after each, which fires the one gun in the
 * controller's list; the tests then compare gun.shotsFired, GlobalConstant.playerHealth and the
 * number of logged call messages. The flags that steer the outcome are static fields of
 * GlobalConstant, so they are reset both before and after a test.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Game.Player;
using CityRumble.Game.State;
using CityRumble.Packages.Weapons;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Player;

/// <summary>A gunman's weapon controller with one enemy gun, the player 8 m away, and the game's weapon rules.</summary>
public sealed class EnemyGunfireTests : IDisposable
{
    /// <summary>
    /// Must match the logged text exactly, since Calls counts the entries equal to it.
    /// </summary>
    private const string Calling = "Is calllllllllinnnnng";
    private readonly GameDriver driver = new(seed: 5);
    private readonly WeaponController controller;
    private readonly WeaponLauncher gun;

    private World world => driver.world;

    private MemoryLogSink log => driver.log;

    public EnemyGunfireTests()
    {
        GlobalConstant.ResetForTests();
        _ = new GameObject("WeaponRules").AddComponent<GameWeaponRules>();
        // The player has a tag and a position but no collider, so the health lost in these tests
        // does not depend on a bullet striking a body.
        var player = new GameObject("Player") { tag = "Player" };
        player.transform.position = new Vector3(0f, 0f, 8f);
        var gunman = new GameObject("Gunman");
        gun = new GameObject("Gun", gunman.transform).AddComponent<WeaponLauncher>();
        gun.isEnemyWeapon = true;
        gun.fireRate = 0f;
        gun.ammo = gun.ammoMax = 100;
        controller = gunman.AddComponent<WeaponController>();
        controller.WeaponLists.Add(gun);
        driver.Frame(0.02f);
    }

    public void Dispose()
    {
        driver.Dispose();
        GlobalConstant.ResetForTests();
    }

    /// <summary>
    /// With fireRate at 0 each frame allows a new shot, so n frames give n shots unless a rule
    /// holds them back.
    /// </summary>
    private void Shots(int n) => driver.RunFrames(n, 0.02f, afterEach: _ => controller.LaunchWeapon(0));

    private int Calls() => log.Entries.Count(e => e.Message == Calling);

    [Theory]
    [InlineData(false, false, 94f)]
    [InlineData(true, true, 94f)]
    [InlineData(false, true, 94f)]
    [InlineData(true, false, 100f)]
    public void Each_shot_costs_the_player_two_on_foot_or_on_a_bike_and_nothing_in_a_car(bool onVehicle, bool onBike, float after)
    {
        GlobalConstant.isOnVehicle = onVehicle;
        GlobalConstant.isOnBike = onBike;
        Shots(3);
        Assert.Equal(3, gun.shotsFired);
        Assert.Equal(after, GlobalConstant.playerHealth);
        // Each loss of 2 logs one message: (100 - 94) / 2 = 3 calls, and none in a car, where the
        // gun still fires three times.
        Assert.Equal((int)((100f - after) / 2f), Calls());
    }

    /// <summary>
    /// Health is tested before a shot's cost is taken, not clamped after it. From 3 the first two
    /// shots give 1 and then -1, and the remaining two change nothing and log nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0)]
    [InlineData(-1f, -1f, 0)]
    [InlineData(3f, -1f, 2)]
    public void Shots_at_health_zero_or_less_do_nothing(float health, float after, int calls)
    {
        GlobalConstant.playerHealth = health;
        Shots(4);
        Assert.Equal(after, GlobalConstant.playerHealth);
        Assert.Equal(calls, Calls());
    }

    [Fact]
    public void A_players_gun_takes_nothing_from_the_players_health()
    {
        gun.isEnemyWeapon = false;

        // Rounds to spend and the first-fire delay run out, as after holding fire.
        GlobalConstant.ammoCount = 10;
        GlobalConstant.firtFireTime = -1f;
        Shots(3);
        Assert.Equal(3, gun.shotsFired);
        Assert.Equal(100f, GlobalConstant.playerHealth);
        Assert.Equal(0, Calls());
    }

    [Fact]
    public void While_a_guide_text_is_up_no_launch_by_index_happens_at_all()
    {
        GlobalConstant.isguide = true;
        controller.CurrentWeapon = 2;
        Shots(3);
        Assert.Equal(0, gun.shotsFired);
        // CurrentWeapon keeps its 2 although index 0 was asked for, so the guide check has to come
        // before the weapon is switched.
        Assert.Equal(2, controller.CurrentWeapon);
        Assert.Equal(100f, GlobalConstant.playerHealth);

        GlobalConstant.isguide = false;
        Shots(1);
        Assert.Equal(98f, GlobalConstant.playerHealth);
    }

    [Theory]
    [InlineData("isPause")]
    [InlineData("isguide")]
    [InlineData("isGameOver")]
    public void An_empty_gun_does_not_reload_while_paused_guided_or_over(string flag)
    {
        gun.ammo = 0;
        gun.reloadTime = 0.1f;
        // The flag is found by name, so renaming the field breaks this at run time and not at
        // compile time. The null target means the field is static.
        typeof(GlobalConstant).GetField(flag)!.SetValue(null, true);
        // Twenty frames are 0.4 s, four times the reload time, so an empty gun here means a reload
        // that never began. The ten frames after the flag is cleared, 0.2 s, are enough to finish
        // one.
        driver.RunFrames(20, 0.02f);

        Assert.Equal(0, gun.ammo);
        Assert.False(gun.isReloading);
        typeof(GlobalConstant).GetField(flag)!.SetValue(null, false);
        driver.RunFrames(10, 0.02f);

        Assert.Equal(100, gun.ammo);
    }

    [Fact]
    public void Only_a_players_gun_raises_the_reloading_flag_while_it_reloads()
    {
        gun.ammo = 0;
        gun.reloadTime = 0.1f;
        driver.Frame(0.02f);
        Assert.True(gun.isReloading);
        Assert.False(GlobalConstant.isReloadingTime);

        // isEnemyWeapon is left at its default here, unlike on the gun from the constructor, and
        // that is what lets this reload raise the flag.
        var own = new GameObject("OwnGun").AddComponent<WeaponLauncher>();
        own.ammo = 0;
        own.reloadTime = 0.1f;
        driver.Frame(0.02f);
        driver.Frame(0.02f);
        Assert.True(GlobalConstant.isReloadingTime);
        driver.RunFrames(10, 0.02f);

        Assert.False(GlobalConstant.isReloadingTime);
        Assert.Equal(own.ammoMax, own.ammo);
    }
}
