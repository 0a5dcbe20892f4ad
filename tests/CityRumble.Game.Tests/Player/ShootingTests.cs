/*
 * Exercises the player's guns from drawing to reloading: choosing among owned guns, the delay and
 * rate of fire, ammunition, aiming poses, and keyboard and touch controls. The constructor builds
 * the stage without a player, so each test must call Start before it uses any of the properties
 * that read from the player. ShootMode then takes up a gun, and keys or CharacterInputs fields
 * held over Run do the rest. The outcome is read from three places that must agree: the static
 * GlobalConstant values, the WeaponController with its launchers, and the gun objects shown in the
 * hand.
 */
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Game.Player;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Packages.CharacterControl;
using CityRumble.Packages.Vehicles;
using CityRumble.Packages.Weapons;

namespace CityRumble.Game.Tests.Player;

/// <summary>The real fighter on a floor with the scene's pool and weapon rules, rounds to spend, keyboard controls unless a test says.</summary>
public sealed class ShootingTests : IDisposable
{
    private readonly World world = World.Reset(21);
    private readonly InMemoryPrefs prefs = new();
    private readonly ControlManager manager;
    private GameObject player = null!;
    /// <summary>
    /// Length of one frame. It can be changed before Start, which lets one test repeat its timing
    /// at 30, 60 and 144 frames a second.
    /// </summary>
    private float dt = 1f / 60f;

    public ShootingTests()
    {
        manager = PlayerStage.Build(world, new Vector3(0.6f, 1.8f, -2.5f), Quaternion.Identity, extra: () =>
        {
            new GameObject("Pool").AddComponent<ObjectPool>();
            new GameObject("WeaponRules").AddComponent<GameWeaponRules>();
        });
    }

    public void Dispose() => prefs.Dispose();

    private ThirdPersonUserControl control => player.GetComponent<ThirdPersonUserControl>()!;

    private WeaponController weapons => player.GetComponent<WeaponController>()!;

    /// <summary>
    /// The index is the gun number used throughout: it matches CurrrentGun and the position in
    /// GunsObjects.
    /// </summary>
    private WeaponLauncher Launcher(int gun) => weapons.WeaponLists[gun];

    private Animator animator => player.GetComponent<Animator>()!;

    /// <summary>
    /// The first number is the rounds and the rest are owned guns, so Start(20, 0) means twenty
    /// rounds and gun 0. With no guns named the purchase list is left as it is, and such tests work
    /// with gun 0.
    /// </summary>
    private void Start(int ammo = 20, params int[] owned)
    {
        if (owned.Length > 0)
        {
            Data.Instance.SetPurchasedItemList([.. owned]);
        }

        player = PlayerStage.Player();
        Run(0.2f);
        // Set after the first frames, so nothing that runs during them can replace the test's
        // number of rounds.
        GlobalConstant.ammoCount = ammo;
    }

    private void Run(float seconds)
    {
        // Rounds to the nearest frame, so 0.1 s is 3 frames at 30 a second, 6 at 60 and 14 at 144.
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            world.Frame(dt);
        }
    }

    // A press as a finger makes one: down for a tenth of a second.
    private void Press(KeyCode key)
    {
        world.input.SetKey(key, true);
        Run(0.1f);
        world.input.SetKey(key, false);
        Run(0.05f);
    }

    /// <summary>
    /// Presses B for a tenth of a second and waits as long again, so the gun is up before the test
    /// goes on.
    /// </summary>
    private void ShootMode()
    {
        world.input.SetKey(KeyCode.B, true);
        Run(0.1f);
        world.input.SetKey(KeyCode.B, false);
        Run(0.1f);
    }

    private int ShownGun()
    {
        int shown = -1;
        for (int i = 0; i < control.GunsObjects.Count; i++)
        {
            if (control.GunsObjects[i].activeSelf)
            {
                // Fails if a second gun is visible. With guns 1 and 3 both active, shown is
                // already 1 when the loop reaches 3. A result of -1 means that no gun is in the
                // hand.
                Assert.Equal(-1, shown);
                shown = i;
            }
        }

        return shown;
    }

    [Theory]
    [InlineData(new[] { 0 }, 0, "Purchase Item List: 0")]
    [InlineData(new[] { 2, 4 }, 2, "Purchase Item List: 2, 4")]
    public void B_takes_up_the_first_owned_gun_in_the_right_hand(int[] owned, int gun, string logged)
    {
        Start(20, owned);
        Assert.Equal(-1, ShownGun());
        ShootMode();
        Assert.True(GlobalConstant.isShootControlOn);
        Assert.Equal(gun, GlobalConstant.CurrrentGun);
        Assert.Equal(gun, ShownGun());
        Assert.Equal(gun, weapons.CurrentWeapon);
        Assert.Contains(prefs.Log.Entries, e => e.Message == logged);
        Transform hand = player.transform.Find(Game.Content.CharacterRig.RightHand)!;
        // The gun must hang on the hand bone itself, or it would not follow the arm.
        Assert.Same(hand, control.GunsObjects[gun].transform.parent);

        // T puts it away.
        Press(KeyCode.T);
        Assert.False(GlobalConstant.isShootControlOn);
        Assert.Equal(-1, ShownGun());
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void Holding_V_fires_the_first_shot_after_the_delay_then_one_a_fire_rate_each_costing_a_round(float step)
    {
        dt = step;
        Start(20);
        ShootMode();
        WeaponLauncher pistol = Launcher(0);
        var shots = new List<float>();
        int ammo = GlobalConstant.ammoCount;
        world.input.SetKey(KeyCode.V, true);
        float held = 0f;
        // Steps one frame at a time and notes the held time whenever the round count changes. A
        // frame that spent two rounds would fail the check inside.
        while (held < 2.4f)
        {
            world.Frame(dt);
            held += dt;
            if (GlobalConstant.ammoCount != ammo)
            {
                Assert.Equal(ammo - 1, GlobalConstant.ammoCount);
                ammo = GlobalConstant.ammoCount;
                shots.Add(held);
            }
        }

        world.input.SetKey(KeyCode.V, false);
        Assert.InRange(shots[0], 0.75f, 0.9f);
        Assert.Equal(shots.Count, pistol.shotsFired);
        // Each shot takes a round from the magazine of twelve as well as from the player's own
        // count.
        Assert.Equal(12 - shots.Count, pistol.ammo);
        // Four shots need three intervals in the 1.5 to 1.65 s that remain after the first.
        Assert.True(shots.Count >= 4, $"{shots.Count} shots");
        for (int i = 1; i < shots.Count; i++)
        {
            // A shot can fall only on a frame, so it may come up to one frame late but not early;
            // the 1e-4 absorbs rounding in the summed times.
            Assert.InRange(shots[i] - shots[i - 1], pistol.fireRate - 1e-4f, pistol.fireRate + dt + 1e-4f);
        }

        Assert.True(GlobalConstant.runOnFire);
        Assert.True(animator.GetBool("isPistol"));
        Assert.True(GlobalConstant.shootPos);

        // Letting go drops the pose and starts the delay again.
        Run(0.1f);
        Assert.False(animator.GetBool("isPistol"));
        Assert.False(GlobalConstant.shootPos);
        Assert.Equal(GameWeaponRules.FirstFireDelay, GlobalConstant.firtFireTime);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.6f)]
    [InlineData(0.75f)]
    public void Taps_shorter_than_the_delay_never_fire(float tap)
    {
        Start(20);
        ShootMode();
        // Six taps of 0.75 s add up to 4.5 s of holding, far more than the delay, so no shot at
        // all proves that each release starts the delay afresh.
        for (int i = 0; i < 6; i++)
        {
            world.input.SetKey(KeyCode.V, true);
            Run(tap);
            world.input.SetKey(KeyCode.V, false);
            Run(0.1f);
        }

        Assert.Equal(0, Launcher(0).shotsFired);
        Assert.Equal(20, GlobalConstant.ammoCount);
    }

    [Fact]
    public void The_left_mouse_button_fires_as_V_does()
    {
        Start(20);
        ShootMode();
        world.input.SetButton(0, true);
        // One second covers the delay and the first shot but not a second one.
        Run(1f);
        world.input.SetButton(0, false);
        Assert.Equal(1, Launcher(0).shotsFired);
        Assert.Equal(19, GlobalConstant.ammoCount);
    }

    [Fact]
    public void In_fight_mode_V_fires_nothing_and_takes_no_pose()
    {
        Start(20);
        world.input.SetKey(KeyCode.V, true);
        // The hold outlasts the first-shot delay, so the missing ShootMode call is what keeps the
        // gun silent.
        Run(1.5f);
        Assert.Equal(0, Launcher(0).shotsFired);
        Assert.False(animator.GetBool("isPistol") || animator.GetBool("isShooting"));
        Assert.False(GlobalConstant.shootPos);
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("touch")]
    public void With_no_rounds_left_fire_raises_ammo_out_fires_nothing_and_takes_no_pose(string mode)
    {
        Start(0);
        if (mode == "touch")
        {
            // Touch input goes through the fields of CharacterInputs: the shoot button is held for
            // a tenth of a second and cleared, then fire stays down. Both modes meet again at the
            // long run below.
            manager.controlMode = ControlMode.touch;
            CharacterInputs inputs = player.GetComponent<CharacterInputs>()!;
            inputs.swichControlShoot = true;
            Run(0.1f);
            inputs.swichControlShoot = false;
            inputs.fire1 = true;
        }
        else
        {
            ShootMode();
            world.input.SetKey(KeyCode.V, true);
        }

        Run(1.5f);
        Assert.True(GlobalConstant.isAmmoOut);
        Assert.Equal(0, Launcher(0).shotsFired);
        // The magazine still holds its twelve rounds: a full magazine does not let the gun fire
        // when the player's own count is zero.
        Assert.Equal(12, Launcher(0).ammo);
        Assert.False(animator.GetBool("isPistol"));
        Assert.False(GlobalConstant.shootPos);
        Assert.False(GlobalConstant.isFireing);
    }

    /// <summary>
    /// The order is that of the purchase list, not of the gun numbers: with 3 and 1 owned, the
    /// player starts at 3, goes to 1 and wraps back to 3. A single gun switches to itself.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2, 4 }, new[] { 2, 4, 0, 2 })]
    [InlineData(new[] { 0 }, new[] { 0, 0 })]
    [InlineData(new[] { 3, 1 }, new[] { 1, 3 })]
    public void Q_runs_through_the_owned_guns_and_wraps(int[] owned, int[] after)
    {
        Start(20, owned);
        ShootMode();
        Assert.Equal(owned[0], GlobalConstant.CurrrentGun);
        foreach (int gun in after)
        {
            Press(KeyCode.Q);
            Assert.Equal(gun, GlobalConstant.CurrrentGun);
            Assert.Equal(gun, weapons.CurrentWeapon);
            Assert.Equal(gun, ShownGun());
        }
    }

    [Fact]
    public void A_gun_bought_during_play_joins_the_switch_at_once()
    {
        Start(20, 0);
        ShootMode();
        Press(KeyCode.Q);
        Assert.Equal(0, GlobalConstant.CurrrentGun);
        // The list grows while gun 0 is in the hand, and the next press must already reach gun 4
        // without the gun being put away and taken up again.
        Data.Instance.SetPurchasedItemList([0, 4]);
        Press(KeyCode.Q);
        Assert.Equal(4, GlobalConstant.CurrrentGun);
        Assert.Equal([0, 4], control.list);
    }

    [Fact]
    public void Q_held_down_switches_once()
    {
        Start(20, 0, 2, 4);
        ShootMode();
        world.input.SetKey(KeyCode.Q, true);
        // About thirty frames with the key down must move one gun on, from 0 to 2.
        Run(0.5f);
        world.input.SetKey(KeyCode.Q, false);
        Run(0.1f);
        Assert.Equal(2, GlobalConstant.CurrrentGun);
    }

    [Fact]
    public void Taking_up_the_gun_again_starts_at_the_first_owned_gun_whatever_was_in_hand()
    {
        Start(20, 1, 3, 4);
        ShootMode();
        // Two presses go from 1 through 3 to 4, so the gun put away is the last of the list and
        // differs from the first, which must come up next.
        Press(KeyCode.Q);
        Press(KeyCode.Q);
        Assert.Equal(4, GlobalConstant.CurrrentGun);
        Press(KeyCode.T);
        ShootMode();
        Assert.Equal(1, GlobalConstant.CurrrentGun);
        Assert.Equal(1, weapons.CurrentWeapon);
        Assert.Equal(1, ShownGun());

        // And the next switch goes on from there.
        Press(KeyCode.Q);
        Assert.Equal(3, GlobalConstant.CurrrentGun);
    }

    [Theory]
    [InlineData(0, "isPistol", "isShooting")]
    [InlineData(1, "isShooting", "isPistol")]
    [InlineData(2, "isShooting", "isPistol")]
    [InlineData(3, "isShooting", "isPistol")]
    public void The_aiming_pose_follows_the_gun_in_hand(int gun, string pose, string notPose)
    {
        Start(20, gun);
        ShootMode();
        world.input.SetKey(KeyCode.V, true);
        // Shorter than the delay before the first shot, so the pose is checked while the gun is
        // raised and has not yet fired.
        Run(0.3f);
        Assert.Equal(gun == 0, GlobalConstant.isPistol);
        Assert.True(animator.GetBool(pose));
        Assert.False(animator.GetBool(notPose));
    }

    [Fact]
    public void An_emptied_magazine_reloads_with_both_sounds_and_then_fires_again()
    {
        Start(20);
        ShootMode();
        WeaponLauncher pistol = Launcher(0);
        // One round left means that the very next shot empties the magazine and starts the reload.
        pistol.ammo = 1;
        world.input.SetKey(KeyCode.V, true);
        // Stops on the frame of the shot, so the reload is timed from there; 120 frames, two
        // seconds, is the limit if it does not come.
        for (int i = 0; i < 120 && pistol.shotsFired == 0; i++)
        {
            world.Frame(dt);
        }

        Assert.Equal(1, pistol.shotsFired);
        Assert.Equal(0, pistol.ammo);
        Run(0.05f);
        Assert.True(GlobalConstant.isReloadingTime);
        Assert.True(animator.GetBool("isReloading"));
        Assert.Same(pistol.reloadingSound, pistol.lastSound);
        // Still short of the reload time, with V held down all the while: no second shot may come
        // out.
        Run(pistol.reloadTime - 0.2f);
        Assert.True(GlobalConstant.isReloadingTime);
        Assert.Equal(1, pistol.shotsFired);
        // V is let go before the reload ends, so that no new shot follows and replaces the
        // reloaded sound as the last one played.
        world.input.SetKey(KeyCode.V, false);
        Run(0.3f);
        Assert.False(GlobalConstant.isReloadingTime);
        Assert.False(animator.GetBool("isReloading"));
        Assert.Equal(pistol.ammoMax, pistol.ammo);
        Assert.Same(pistol.reloadedSound, pistol.lastSound);
        Assert.NotNull(pistol.reloadedSound);
        Assert.NotSame(pistol.reloadingSound, pistol.reloadedSound);

        world.input.SetKey(KeyCode.V, true);
        Run(1f);
        Assert.Equal(2, pistol.shotsFired);
        // Twenty less two shots: filling the magazine takes nothing from the player's count.
        Assert.Equal(18, GlobalConstant.ammoCount);
        Assert.Contains(pistol.lastSound, pistol.gunSounds);
    }

    [Fact]
    public void GunHide_and_GunShow_act_in_shoot_mode_only()
    {
        Start(20, 3);
        // Called before shoot mode, and again after T below, GunShow must leave the hand empty. In
        // between, hiding does not leave shoot mode, which is why showing brings gun 3 back.
        control.GunShow();
        Assert.Equal(-1, ShownGun());
        ShootMode();
        control.GunHide();
        Assert.Equal(-1, ShownGun());
        control.GunShow();
        Assert.Equal(3, ShownGun());
        Press(KeyCode.T);
        control.GunShow();
        Assert.Equal(-1, ShownGun());
    }

    [Fact]
    public void The_touch_buttons_switch_modes_and_fire()
    {
        Start(20, 0, 3);
        manager.controlMode = ControlMode.touch;
        CharacterInputs inputs = player.GetComponent<CharacterInputs>()!;
        inputs.swichControlShoot = true;
        Run(0.1f);
        inputs.swichControlShoot = false;
        Run(0.1f);
        Assert.True(GlobalConstant.isShootControlOn);
        Assert.Equal(0, ShownGun());
        inputs.fire1 = true;
        Run(1f);
        inputs.fire1 = false;
        Run(0.1f);
        Assert.Equal(1, Launcher(0).shotsFired);
        Assert.Equal(19, GlobalConstant.ammoCount);

        // Both held: fight mode wins.
        inputs.swichControlShoot = true;
        inputs.swichControlFight = true;
        Run(0.1f);
        Assert.False(GlobalConstant.isShootControlOn);
        Assert.Equal(-1, ShownGun());

        // The keyboard keys do nothing in touch mode.
        inputs.swichControlShoot = inputs.swichControlFight = false;
        // Fight mode is on at this point, so a B that got through would be seen as a change to
        // shoot mode.
        world.input.SetKey(KeyCode.B, true);
        Run(0.1f);
        Assert.False(GlobalConstant.isShootControlOn);
    }

    [Fact]
    public void The_touch_gun_switch_runs_through_the_owned_guns_once_a_press()
    {
        Start(20, 0, 2, 4);
        manager.controlMode = ControlMode.touch;
        CharacterInputs inputs = player.GetComponent<CharacterInputs>()!;
        inputs.swichControlShoot = true;
        Run(0.1f);
        inputs.swichControlShoot = false;
        Run(0.1f);
        Assert.Equal(0, GlobalConstant.CurrrentGun);
        // Starting from gun 0, the third press wraps round to it. The field is cleared between
        // presses, as a switch needs a new press.
        foreach (int gun in new[] { 2, 4, 0 })
        {
            // Held for half a second: one gun on, not one a frame.
            inputs.switchGun = true;
            Run(0.5f);
            inputs.switchGun = false;
            Run(0.1f);
            Assert.Equal(gun, GlobalConstant.CurrrentGun);
            Assert.Equal(gun, ShownGun());
        }
    }

    [Fact]
    public void While_aiming_the_gun_points_where_the_camera_looks()
    {
        Start(20, 3);
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 1.5f, 12f);
        wall.transform.localScale = new Vector3(20f, 6f, 1f);
        wall.AddComponent<Engine.Physics.BoxCollider>();
        ShootMode();
        world.input.SetKey(KeyCode.V, true);
        Run(0.3f);
        Transform gun = control.GunsObjects[3].transform;
        Transform cam = Engine.Rendering.Camera.main!.transform;
        // The wall is 1 m thick and centred at z 12, so its near face is at 11.5. This is the
        // point where the camera's line of sight meets it: from z -2.5 looking straight along +z
        // the line runs 14 m.
        Vector3 aimed = cam.position + (cam.forward * (11.5f - cam.position.Z) / cam.forward.Z);
        // The gun sits to one side of the camera, so its direction is compared with the line from
        // the gun to that point, not with the camera's own forward.
        Assert.True(Vector3Ex.Angle(gun.forward, aimed - gun.position) < 1f, $"the gun points along {gun.forward}");
    }
}
