/*
 * Checks a WeaponLauncher's firing rate, magazine, aim, spread and effects, and how a
 * WeaponController and the scene's WeaponRules steer it. The constructor sets up a gunman and a
 * target and runs one frame before the case begins. Cases then call Shoot directly, hold the
 * trigger through HoldTrigger, or launch through the controller, and read the result from
 * shotsFired, ammo and lastImpacts. Time moves only when frames are run, so delays are checked by
 * counting frames.
 */
using System.Numerics;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Packages.Weapons;

namespace CityRumble.Packages.Tests.Weapons;

/// <summary>A gunman at the origin facing +x with a gun at chest height, and a target 10 m along +z.</summary>
public sealed class WeaponLauncherTests : WorldFixture
{
    private readonly GameObject shooter;
    private readonly WeaponLauncher gun;
    private readonly GameObject target;
    private readonly AudioSource voice;

    public WeaponLauncherTests()
    {
        shooter = new GameObject("Gunman");
        // The quarter turn carries local +z to world +x, so the gun's local offset (0, 1.2, 0.2)
        // becomes (0.2, 1.2, 0) in the world. That lies inside the body's 0.5 m radius, so a shot
        // starts within the shooter's own collider.
        shooter.transform.rotation = QuaternionEx.Euler(0f, 90f, 0f);
        CapsuleCollider body = shooter.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0f, 0.9f, 0f);
        body.radius = 0.5f;
        body.height = 1.8f;
        voice = shooter.AddComponent<AudioSource>();
        voice.playOnAwake = false;
        var hand = new GameObject("Gun", shooter.transform);
        hand.transform.localPosition = new Vector3(0f, 1.2f, 0.2f);
        gun = hand.AddComponent<WeaponLauncher>();
        gun.isEnemyWeapon = true;

        target = new GameObject("Player") { tag = "Player" };
        target.transform.position = new Vector3(0f, 0f, 10f);
        BoxCollider box = target.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 1f, 0f);
        box.size = new Vector3(1f, 2f, 1f);
        RunFrames(1);
    }

    /// <summary>
    /// Pulls the trigger once after each frame and returns the shots this call added. One second at
    /// 0.02 s is 50 pulls, the most shots it can give if each pull fires at most one.
    /// </summary>
    private int HoldTrigger(float seconds, float dt = 0.02f)
    {
        int before = gun.shotsFired;
        driver.RunFor(seconds, dt, afterEach: _ => gun.Shoot());
        return gun.shotsFired - before;
    }

    /// <summary>
    /// 4000 samples at 8000 a second last 0.5 s, long enough to be still playing when a case checks
    /// the voice.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.Create(name, 4000, 1, 8000);

    [Theory]
    [InlineData(0.1f, 0.02f, 10)]
    [InlineData(0.1f, 0.005f, 10)]
    [InlineData(0.25f, 0.02f, 4)]
    [InlineData(0.25f, 1f / 60f, 4)]
    [InlineData(0f, 0.02f, 50)]
    public void Held_for_a_second_it_fires_no_faster_than_its_rate_at_any_frame_time(float rate, float dt, int shots)
    {
        // Keeps a reload from lowering the number of shots.
        gun.infinityAmmo = true;
        gun.fireRate = rate;
        Assert.Equal(shots, HoldTrigger(1f, dt));
    }

    [Fact]
    public void An_empty_magazine_stops_the_gun_until_the_reload_time_has_passed_then_it_is_full()
    {
        gun.fireRate = 0f;
        gun.ammo = 5;
        gun.ammoMax = 5;
        gun.reloadTime = 1f;
        gun.reloadingSound = Clip("reloading");
        var shotTimes = new List<float>();
        gun.Shot += _ => shotTimes.Add(Engine.Timing.Time.time);
        // 0.2 s is 10 pulls, but only the 5 rounds in the magazine leave.
        Assert.Equal(5, HoldTrigger(0.2f));
        Assert.Equal(0, gun.ammo);
        Assert.True(gun.isReloading);
        Assert.True(voice.isPlaying);

        // Held on, the next shot leaves once the reload time has passed since the magazine ran dry.
        while (gun.shotsFired == 5 && Engine.Timing.Time.time < 3f)
        {
            HoldTrigger(0.02f);
        }

        // Measures from the fifth shot, which emptied the magazine, to the sixth; the upper bound
        // allows three frames of 0.02 s beyond the reload time.
        Assert.InRange(shotTimes[5] - shotTimes[4], 1f, 1.06f);
        Assert.False(gun.isReloading);
        // The refilled 5 less the shot just fired; the next 10 pulls can therefore fire only 4.
        Assert.Equal(4, gun.ammo);
        Assert.Equal(4, HoldTrigger(0.2f));
    }

    [Fact]
    public void An_infinite_magazine_never_runs_dry()
    {
        gun.fireRate = 0f;
        gun.ammo = 2;
        gun.ammoMax = 2;
        gun.infinityAmmo = true;
        Assert.Equal(50, HoldTrigger(1f));
        Assert.False(gun.isReloading);
    }

    [Fact]
    public void A_shot_is_aimed_at_the_target_past_the_shooters_own_body_with_a_fading_tracer_a_flash_and_a_sound()
    {
        GameObject flash = GameObject.CreateTemplate("Flash");
        gun.muzzleFlash = flash;
        gun.muzzleFlashLifetime = 0.05f;
        gun.gunSounds.Add(Clip("bang"));
        gun.spread = 0f;
        gun.tracerLifetime = 0.1f;
        gun.Shoot();

        // The gun faces +x, the target stands along +z: the bullet strikes the near face of its box.
        Vector3 hit = Assert.Single(gun.lastImpacts);
        // The box is 1 m deep around z = 10, so its near face is at 9.5. Coming from x = 0.2
        // towards x = 0, the bullet is still about 0.01 off there, which is why x is compared to
        // one decimal.
        Assert.Equal(9.5f, hit.Z, 2);
        Assert.Equal(0f, hit.X, 1);
        Assert.True(voice.isPlaying);
        Tracer tracer = Assert.Single(EngineObject.FindObjectsOfType<Tracer>());
        // The tracer sits midway between the muzzle and the impact.
        Assert.True(Vector3.Distance((new Vector3(0.2f, 1.2f, 0f) + hit) * 0.5f, tracer.transform.position) < 1e-3f);

        RunFrames(1);
        float early = tracer.strength;
        // One frame has used 0.02 s of the 0.1 s lifetime, so the tracer must have begun to fade
        // but still be strong.
        Assert.InRange(early, 0.5f, 0.95f);
        Assert.Single(world.AllObjects(), o => o.name.StartsWith("Flash", StringComparison.Ordinal));
        // Now 0.08 s have passed: beyond the flash's 0.05 s, still within the tracer's 0.1 s.
        // Three more frames make 0.14 s and end the tracer too.
        RunFrames(3);
        Assert.True(tracer.strength < early);
        Assert.DoesNotContain(world.AllObjects(), o => o.name.StartsWith("Flash", StringComparison.Ordinal));
        RunFrames(3);
        Assert.Empty(EngineObject.FindObjectsOfType<Tracer>());
    }

    [Fact]
    public void Bullets_of_one_shot_spread_within_the_cone_and_miss_to_full_range()
    {
        target.SetActive(false);
        gun.target = null;
        gun.numBullet = 8;
        gun.spread = 5f;
        gun.range = 50f;
        gun.showTracer = false;
        gun.Shoot();

        // No target to aim at: along the muzzle (+x), every bullet to the end of its reach.
        Vector3 origin = new(0.2f, 1.2f, 0f);
        Assert.Equal(8, gun.lastImpacts.Count);
        // Identical impacts would mean that the spread is not drawn for each bullet.
        Assert.True(gun.lastImpacts.Distinct().Count() > 4);
        Assert.All(gun.lastImpacts, p =>
        {
            Vector3 d = p - origin;
            Assert.Equal(50f, d.Length(), 2);
            // Rounding can push the dot product just past 1, where Acos gives NaN; the clamp
            // prevents that. The limit of 5.001 allows for rounding as well.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(d), Vector3.UnitX), -1f, 1f)) * Mathf.Rad2Deg;
            Assert.InRange(angle, 0f, 5.001f);
        });
    }

    [Fact]
    public void The_controller_makes_the_index_current_and_fires_only_a_launcher_that_exists()
    {
        WeaponController controller = shooter.AddComponent<WeaponController>();
        controller.WeaponLists.Add(gun);
        controller.WeaponLists.Add(null!);
        RunFrames(1);
        // Index 1 holds null: it becomes current but fires nothing. 7 and -1 lie outside the list
        // and must neither throw nor fire.
        controller.LaunchWeapon(1);
        Assert.Equal(1, controller.CurrentWeapon);
        controller.LaunchWeapon(7);
        controller.LaunchWeapon(-1);
        Assert.Equal(0, gun.shotsFired);
        controller.LaunchWeapon(0);
        Assert.Equal(0, controller.CurrentWeapon);
        Assert.Equal(1, gun.shotsFired);
    }

    [Fact]
    public void The_scenes_rules_can_hold_the_reload_block_launches_and_see_every_shot()
    {
        Rules rules = new GameObject("Rules").AddComponent<Rules>();
        WeaponController controller = shooter.AddComponent<WeaponController>();
        controller.WeaponLists.Add(gun);
        gun.fireRate = 0f;
        gun.ammo = 1;
        gun.reloadTime = 0.1f;
        RunFrames(1);

        controller.LaunchWeapon(0);
        Assert.Equal(1, rules.fired);
        rules.held = true;
        // 20 frames are 0.4 s, four times the reload time, so only the hold can explain the empty
        // magazine.
        RunFrames(20);
        Assert.Equal(0, gun.ammo);
        rules.held = false;
        RunFrames(10);
        // No magazine size is set in this case, so 12 is the launcher's own default.
        Assert.Equal(12, gun.ammo);

        rules.blocked = true;
        // An index that the launch of 0 would overwrite, which shows that a blocked launch leaves
        // the current weapon alone.
        controller.CurrentWeapon = 3;
        controller.LaunchWeapon(0);
        Assert.Equal(3, controller.CurrentWeapon);
        Assert.Equal(1, gun.shotsFired);

        // Rules switched off no longer decide anything.
        rules.enabled = false;
        // blocked is still true, so this shot shows that disabled rules are ignored, and fired
        // staying at 1 shows that they are not told either.
        controller.LaunchWeapon(0);
        Assert.Equal(2, gun.shotsFired);
        Assert.Equal(1, rules.fired);
    }

    [Fact]
    public void Nonsense_settings_neither_crash_nor_jam_the_gun()
    {
        gun.fireRate = float.NaN;
        gun.numBullet = -3;
        gun.range = float.PositiveInfinity;
        gun.ammo = 1;
        gun.ammoMax = 0;
        gun.reloadTime = -1f;
        gun.Shoot();
        // A bullet count of -3 still gives one bullet.
        Assert.Single(gun.lastImpacts);
        RunFrames(3);
        // A magazine size of 0 still reloads to one round, so the gun can fire again.
        Assert.Equal(1, gun.ammo);
        gun.Shoot();
        Assert.Equal(2, gun.shotsFired);
        Assert.Contains(log.Entries, e => e.Message.Contains("magazine size 0", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rules the case can change between frames: the overrides read the fields at each call, and
    /// fired counts the shots reported.
    /// </summary>
    private sealed class Rules : WeaponRules
    {
        public bool held;
        public bool blocked;
        public int fired;

        public override bool launchersHeld => held;

        public override bool launchesBlocked => blocked;

        public override void Fired(WeaponLauncher launcher) => fired++;
    }
}
