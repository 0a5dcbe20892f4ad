/*
 * Plays out close combat, and police shots, between the real player and real characters, and
 * checks damage, flinches, camera kicks and animation holds. The constructor builds the stage with
 * a nav mesh, sound, pool and weapon rules, then spawns the player at the origin; Spawn puts an
 * opponent in front of him. Press and Frames drive the input and the clock in steps of 0.02 s.
 * Results are read from the character's status, its HitReaction, the main camera's CameraKick and
 * the messages in the driver's log, where one entry stands for one blow landed.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using CityRumble.Game.Audio;
using CityRumble.Game.Cameras;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.Player;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Packages.Weapons;
using CityRumble.Testing;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Tests.Player;

/// <summary>The real player fighter striking, and struck by, real characters on a flat square of mesh.</summary>
public sealed class MeleeBlowsTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 11);
    private readonly InMemoryPrefs prefs = new();
    private readonly GameObject player;

    private World world => driver.world;

    private MemoryLogSink log => driver.log;

    public MeleeBlowsTests()
    {
        // The camera looks straight north (+z) from behind the player.
        PlayerStage.Build(world, new Vector3(0, 2.5f, -4), Quaternion.Identity, extra: () =>
        {
            var mesh = new NavMeshBuilder();
            mesh.AddRectangle(-40, -40, 40, 40);
            NavMesh.SetActive(mesh.Build());
            SoundManger.Create(SoundBank.Shared);
            new GameObject("Pool").AddComponent<ObjectPool>();
            new GameObject("WeaponRules").AddComponent<GameWeaponRules>();
            GameObject.Find("Main Camera")!.AddComponent<CameraKick>();
        });
        player = PlayerStage.Player();
        Frames(0.2f);
    }

    public void Dispose()
    {
        driver.Dispose();
        prefs.Dispose();
    }

    /// <summary>
    /// X must land two blows and Z one. The count is checked twice, by log entries and by health:
    /// two blows cost exactly twice hitPower, so a blow that is logged without damage, or the
    /// reverse, fails.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.X, 2)]
    [InlineData(KeyCode.Z, 1)]
    public void One_short_press_lands_the_blows_the_attack_shows(KeyCode key, int blows)
    {
        AICharacterControl fighter = Spawn(new Vector3(0.15f, 0f, 0.95f));
        float hp = fighter.status!.hp;
        Press(key);
        Frames(3f);
        Assert.Equal(blows, log.Entries.Count(e => e.Message == "isFighter"));
        Assert.Equal(hp - (blows * GlobalConstant.hitPower), fighter.status!.hp);
    }

    [Fact]
    public void A_held_punch_key_keeps_landing_two_blows_an_attack()
    {
        AICharacterControl fighter = Spawn(new Vector3(0.15f, 0f, 0.95f));
        world.input.SetKey(KeyCode.X, true);
        // The key is let go just short of 2.8 s, time for two attacks of two blows each; the 1.5 s
        // afterwards lets a blow still under way land before the four are counted.
        Frames(2.8f - 0.01f);
        world.input.SetKey(KeyCode.X, false);
        Frames(1.5f);
        Assert.Equal(4, log.Entries.Count(e => e.Message == "isFighter"));
        Assert.True(fighter.status!.hp > 0f);
    }

    /// <summary>
    /// Two cases have someone close enough and near enough to the camera's heading. At 75 degrees
    /// the person is too far to the side, and at 3.2 m too far away, so the player must ignore
    /// both.
    /// </summary>
    [Theory]
    [InlineData(40f, 1.3f, true)]
    [InlineData(-50f, 1.6f, true)]
    [InlineData(75f, 1.3f, false)]
    [InlineData(20f, 3.2f, false)]
    public void An_attack_turns_the_fighter_to_the_nearest_person_near_the_camera_heading(float bearing, float distance, bool turns)
    {
        // The bearing runs clockwise from +z, the camera's heading: 40 degrees at 1.3 m gives
        // about (0.84, 0, 1.00).
        Vector3 at = distance * new Vector3(MathF.Sin(bearing * MathF.PI / 180f), 0f, MathF.Cos(bearing * MathF.PI / 180f));
        Spawn(at);
        Press(KeyCode.X);
        // Brings the angle into -180 to 180 so that it compares with a negative bearing: 310
        // becomes 490, wraps to 130 and ends as -50.
        float heading = Mathf.Repeat(player.transform.eulerAngles.Y + 180f, 360f) - 180f;

        // Toward the person when one stands near the heading, otherwise the camera's heading and ten degrees.
        Assert.InRange(heading, (turns ? bearing : 10f) - 4f, (turns ? bearing : 10f) + 4f);
        Frames(3f);
        if (turns)
        {
            Assert.Contains(log.Entries, e => e.Message == "isFighter");
        }
    }

    [Fact]
    public void A_punched_passer_by_flinches_at_each_blow_and_the_camera_kicks_while_the_numbers_stay()
    {
        AICharacterControl runner = Spawn(new Vector3(0.1f, 0f, 0.95f), CharacterAction.Runner);
        HitReaction reaction = runner.GetComponent<HitReaction>()!;
        CameraKick kick = CameraKick.OfMain()!;
        Press(KeyCode.X);
        float strongest = 0f;
        // The flinch rises and fades, so its peak is sampled at every step for two seconds; by the
        // end the weight must be back at zero.
        for (int i = 0; i < 100; i++)
        {
            Frames(0.02f);
            strongest = MathF.Max(strongest, reaction.weight);
        }

        // It runs off after the first blow, so the cross may miss; every blow that lands shows.
        Assert.InRange(reaction.hits, 1, 2);
        Assert.True(strongest > 0.8f, $"flinch weight at most {strongest:0.00}");
        Assert.Equal(0f, reaction.weight);
        Assert.Equal(reaction.hits, kick.kicks);
        Assert.Equal(100f - (reaction.hits * GlobalConstant.hitPower), runner.status!.hp);
        Assert.Equal(reaction.hits, log.Entries.Count(e => e.Message == "RunAttack"));
    }

    [Fact]
    public void A_kick_that_lands_holds_both_fighters_for_a_moment()
    {
        AICharacterControl fighter = Spawn(new Vector3(0.1f, 0f, 0.95f));
        HitReaction reaction = fighter.GetComponent<HitReaction>()!;
        Press(KeyCode.Z);
        // Stops at the first step that shows the hit, because the hold is brief and would be over
        // if a fixed time were run. The limit of 60 steps, 1.2 s, ends the loop if the kick
        // misses.
        for (int i = 0; i < 60 && reaction.hits == 0; i++)
        {
            Frames(0.02f);
        }

        Assert.Equal(1, reaction.hits);
        Assert.True(player.GetComponent<Engine.Animation.Animator>()!.holdRemaining > 0f);
        Assert.True(fighter.GetComponent<Engine.Animation.Animator>()!.holdRemaining > 0f);
        Frames(0.2f);
        Assert.True(player.GetComponent<Engine.Animation.Animator>()!.holdRemaining <= 0f);
    }

    [Fact]
    public void Each_police_shot_that_lands_makes_the_player_flinch_and_the_camera_kick()
    {
        var gunman = new GameObject("Gunman");
        gunman.transform.position = new Vector3(2f, 0f, 6f);
        WeaponLauncher gun = new GameObject("Gun", gunman.transform).AddComponent<WeaponLauncher>();
        gun.transform.localPosition = new Vector3(0f, 1.4f, 0f);
        gun.isEnemyWeapon = true;
        // No wait between shots and a full 100 rounds, so neither the fire rate nor the magazine
        // limits the three launches below.
        gun.fireRate = 0f;
        gun.ammo = gun.ammoMax = 100;
        WeaponController controller = gunman.AddComponent<WeaponController>();
        controller.WeaponLists.Add(gun);
        Frames(0.04f);
        HitReaction reaction = player.GetComponent<HitReaction>()!;
        for (int i = 0; i < 3; i++)
        {
            controller.LaunchWeapon(0);
            // Each shot gets 0.3 s to land before the next, so that three launches show as three
            // separate flinches and kicks.
            Frames(0.3f);
        }

        Assert.Equal(3, reaction.hits);
        Assert.Equal(3, CameraKick.OfMain()!.kicks);
        Assert.Equal(100f - (3 * GlobalConstant.HpDecRatioPlayer), GlobalConstant.playerHealth);
    }

    private AICharacterControl Spawn(Vector3 at, CharacterAction role = CharacterAction.Fighter)
    {
        GameObject template = PeopleFactory.Template(role);
        // Turns the character towards the player at the origin; the place must therefore differ
        // from the origin, or there is no direction to look in.
        AICharacterControl c = EngineObject.Instantiate(template, at, QuaternionEx.LookRotation(-at, Vector3.UnitY)).GetComponent<AICharacterControl>()!;
        // The agent is touched after these first steps, once the character has had frames to start
        // up.
        Frames(0.1f);

        // It stands where it was put: a stroll would take it out of reach on its own.
        c.agent!.speed = 0f;
        c.agent.velocity = Vector3.Zero;
        return c;
    }

    /// <summary>
    /// Holds the key for a tenth of a second and returns at the release, so the attack is still
    /// playing and callers run further frames to see it land.
    /// </summary>
    private void Press(KeyCode key)
    {
        world.input.SetKey(key, true);
        Frames(0.1f);
        world.input.SetKey(key, false);
    }

    private void Frames(float seconds) => driver.RunFor(seconds, 0.02f);
}
