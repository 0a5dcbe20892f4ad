/*
 * Drives AI characters through blows, car hits, chases, gunfire, game over and death, and checks
 * the flags, animator values, sounds and counters they leave behind. Each test gets its own
 * PeopleWorld, spawns characters by role, lets a few steps pass so they can set up, then strikes
 * them or changes the static GlobalConstant flags and advances time. Characters act in cycles of
 * about 0.1 s, so an effect is often checked a few frames after its cause. A blow counts only
 * while GlobalConstant.isAttack is true, so tests raise that flag before Strike.
 */
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.State;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Tests.Characters;

public sealed class AICharacterControlTests : IDisposable
{
    private readonly PeopleWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(1.2f)]
    [InlineData(2f)]
    [InlineData(3f)]
    [InlineData(6f)]
    public void A_walking_or_running_character_plants_its_feet(float speed)
    {
        AICharacterControl ai = w.Spawn(CharacterAction.Other, new Vector3(-30, 0, -30));
        w.Step(2);
        ai.agent!.speed = speed;
        // The route is about 85 m long, so even at 6 m/s the character is still well short of its
        // end after the 1.5 s run-up, and the feet are measured in steady motion.
        ai.agent.SetDestination(new Vector3(30, 0, 30));
        w.Run(1.5f);
        float ratio = Tests.Content.FootPlant.SpeedRatio(w.driver, ai.gameObject, 2f);
        Assert.True(ratio < 0.1f, $"at {speed} m/s the lower foot moves at {ratio:P1} of the body's speed");
    }

    /// <summary>
    /// Each blow takes 5 of 100 points, so 19 blows leave 5 and the twentieth reaches zero. The
    /// death effects must then happen once, however many blows follow.
    /// </summary>
    [Theory]
    [InlineData(CharacterAction.Fighter)]
    [InlineData(CharacterAction.Other)]
    [InlineData(CharacterAction.PoliceManStatic)]
    public void Nineteen_blows_leave_five_and_the_twentieth_kills_once(CharacterAction role)
    {
        AICharacterControl ai = w.Spawn(role, new Vector3(6, 0, 6));
        // The body and its status are fetched before the killing blow because death removes the
        // AICharacterControl component while the game object stays in the scene.
        GameObject body = ai.gameObject;
        StatusInGame status = body.GetComponent<StatusInGame>()!;
        w.Step(5);
        GlobalConstant.isAttack = true;
        w.Strike(ai, 19);
        Assert.Equal(5f, status.hp);
        Assert.False(ai.isDead);
        Assert.Equal(0, w.Logged("I am dead"));

        w.Strike(ai);
        // Read straight after the killing blow, as the removal of the body is timed from here.
        float diedAt = Engine.Timing.Time.time;
        Assert.Equal(0f, status.hp);
        Assert.False(GlobalConstant.isEnemyFight);
        Assert.Equal(1, w.Logged("I am dead"));
        Assert.Equal(9, w.traffic.livePedestrians);
        Assert.Null(body.GetComponent<AICharacterControl>());

        // The rag doll: every limb free and solid, the animator and agent gone, the body a trigger.
        Transform hips = body.transform.Find(CharacterRig.Hips)!;
        // The limbs turn dynamic while the root body stays kinematic with a trigger capsule, so
        // the root neither falls nor pushes against its own limbs.
        Assert.All(hips.gameObject.GetComponentsInChildren<Rigidbody>(), b => Assert.False(b.isKinematic));
        Assert.All(hips.gameObject.GetComponentsInChildren<Collider>(), c => Assert.True(c.enabled));
        Assert.False(body.GetComponent<Animator>()!.enabled);
        Assert.True(body.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(body.GetComponent<CapsuleCollider>()!.isTrigger);
        Assert.Null(body.GetComponent<Engine.Navigation.NavMeshAgent>());

        // One cry, one of the death clips.
        AudioSource voice = body.GetComponent<AudioSource>()!;
        Assert.True(voice.isPlaying);
        Assert.Contains(voice.clip!, ai.deathSoundClips);

        // More blows on the body change nothing.
        w.Strike(ai, 3);
        GameObject[] money = GameObject.FindGameObjectsWithTag("money");
        Assert.Single(money);
        // Only the ground distance counts, as the money and the body may lie at different heights.
        Assert.True(Vector2.Distance(Flat(money[0].transform.position), Flat(body.transform.position)) < 0.6f);
        Assert.Equal(1, w.Logged("I am dead"));
        Assert.Equal(9, w.traffic.livePedestrians);

        // The body goes 10 s after death; the checks at 9.9 and 10.1 s bracket that moment without
        // relying on an exact frame.
        w.RunUntil(diedAt + 9.9f);
        Assert.True(body);
        w.RunUntil(diedAt + 10.1f);
        Assert.False(body);
    }

    [Fact]
    public void A_blow_while_the_player_is_not_attacking_costs_nothing()
    {
        AICharacterControl ai = w.Spawn(CharacterAction.Fighter, new Vector3(6, 0, 6));
        w.Step(5);
        GlobalConstant.isAttack = false;
        w.Strike(ai, 3);
        Assert.Equal(100f, ai.status!.hp);
        Assert.False(ai.isAttack);
        Assert.Equal(0, w.Logged("isFighter"));
        Assert.False(GlobalConstant.isEnemyFight);
    }

    [Fact]
    public void A_fist_that_stays_in_the_body_is_one_blow()
    {
        AICharacterControl ai = w.Spawn(CharacterAction.Other, new Vector3(6, 0, 6));
        w.Step(5);
        GlobalConstant.isAttack = true;
        w.fist.transform.position = ai.transform.position + new Vector3(0f, 1.2f, 0f);
        // The fist shifts 5 cm back and forth, so it keeps moving for 30 steps without leaving the
        // body. Contact that lasts must cost 5 points once, not once a step.
        for (int i = 0; i < 30; i++)
        {
            w.fist.transform.position = ai.transform.position + new Vector3(0f, 1.2f, 0.05f * (i % 2));
            w.Step(1);
        }

        Assert.Equal(95f, ai.status!.hp);
    }

    /// <summary>
    /// Each blow schedules its own calming call 8 s later. The blow at 0 s calms the fighter at 8 s
    /// even though another landed at 5 s, and that second blow's call arrives at 13 s.
    /// </summary>
    [Fact]
    public void A_fighter_struck_at_0_and_5_seconds_brawls_and_calms_at_8()
    {
        AICharacterControl ai = w.Spawn(CharacterAction.Fighter, new Vector3(5, 0, 0));
        Animator animator = ai.GetComponent<Animator>()!;
        w.Step(5);
        GlobalConstant.isAttack = true;
        float start = Engine.Timing.Time.time;
        w.Strike(ai);
        GlobalConstant.isAttack = false;
        Assert.Equal(1, w.Logged("isFighter"));
        Assert.True(ai.isAttack);
        Assert.True(GlobalConstant.isEnemyFight);
        Assert.True(animator.GetBool("isAttack"));
        Assert.False(animator.GetBool("isRun"));

        // It fights back: walks up to the player and stands at its stopping distance, facing it.
        w.RunUntil(start + 5f);
        float gap = Vector3.Distance(ai.transform.position, w.player.transform.position);
        // The upper bound allows 0.3 m beyond the stopping distance, and the lower one catches a
        // fighter that walks into the player.
        Assert.InRange(gap, 0.5f, ai.agent!.stoppingDistance + 0.3f);
        Assert.True(Vector3.Dot(ai.transform.forward, Vector3.Normalize(w.player.transform.position - ai.transform.position)) > 0.9f);

        GlobalConstant.isAttack = true;
        w.Strike(ai);
        GlobalConstant.isAttack = false;
        Assert.Equal(2, w.Logged("isFighter"));
        w.RunUntil(start + 7.9f);
        Assert.True(ai.isAttack);
        Assert.True(GlobalConstant.isEnemyFight);

        w.RunUntil(start + 8.1f);
        Assert.False(ai.isAttack);
        Assert.False(GlobalConstant.isEnemyFight);
        Assert.False(animator.GetBool("isAttack"));
        Assert.True(animator.GetBool("isRun"));
        Assert.True(animator.GetBool("RunOnfire"));
        Assert.Equal(7f, ai.agent.speed);

        // The second blow's call still comes, on a calm fighter.
        w.RunUntil(start + 12.9f);
        // Raised by hand because the fighter has been calm since 8 s; if the flag drops around 13
        // s, the second blow's call did it.
        GlobalConstant.isEnemyFight = true;
        w.RunUntil(start + 13.2f);
        Assert.False(GlobalConstant.isEnemyFight);
        Assert.False(ai.isAttack);
    }

    /// <summary>
    /// The limit is strict: exactly 4 m/s spares the character and 4.01 kills it.
    /// </summary>
    [Theory]
    [InlineData(4f, false)]
    [InlineData(4.01f, true)]
    public void A_vehicle_kills_only_above_four_metres_a_second(float speed, bool kills)
    {
        // Spawned as a Shooter, but the callback sets the role to Other, so the death is that of
        // an ordinary character.
        AICharacterControl ai = w.Spawn(CharacterAction.Shooter, new Vector3(10, 0, 10), c => c.charaterAction = CharacterAction.Other);
        w.Step(5);
        Rigidbody car = Car(ai.transform.position + new Vector3(0, 0.8f, -3f));
        // The velocity is set again before each step, so that contact cannot slow the car and blur
        // the speed under test. The car's front starts about 1 m from the character, so even at 4
        // m/s it gets there well within 100 steps.
        for (int i = 0; i < 100 && !ai.isDead; i++)
        {
            car.velocity = new Vector3(0, 0, speed);
            w.Step(1);
        }

        Assert.Equal(kills, ai.isDead);
        Assert.Equal(kills, GlobalConstant.policeManActive);
        Assert.Equal(kills ? 1 : 0, w.pool.shownCount);
        if (!kills)
        {
            return;
        }

        // Later contacts with the body add nothing.
        w.Step(20);
        Assert.Equal(1, w.pool.shownCount);
        Assert.Equal(1, w.Logged("I am dead"));

        // With the police out, a gunman no longer answers gunfire; a policeman still does.
        AICharacterControl shooter = w.Spawn(CharacterAction.Shooter, new Vector3(-10, 0, -10));
        AICharacterControl police = w.Spawn(CharacterAction.PoliceMan, new Vector3(-12, 0, -10));
        w.Step(3);
        // Both get the same call after the death has set policeManActive, so their different
        // answers come from their roles.
        shooter.RunOnFire();
        police.RunOnFire();
        Assert.False(shooter.isAttack);
        Assert.True(police.isAttack);
    }

    [Fact]
    public void A_slow_car_without_a_body_or_tag_never_kills()
    {
        AICharacterControl ai = w.Spawn(CharacterAction.Other, new Vector3(10, 0, 10));
        w.Step(5);
        Rigidbody car = Car(ai.transform.position + new Vector3(0, 0.8f, -3f));
        // The car keeps its rigidbody and moves at 12 m/s, three times the limit, so it is the
        // missing tag that spares the character.
        car.gameObject.tag = "Untagged";
        for (int i = 0; i < 60; i++)
        {
            car.velocity = new Vector3(0, 0, 12f);
            w.Step(1);
        }

        Assert.False(ai.isDead);
    }

    /// <summary>
    /// Two metres itself still counts as close. All three distances lie inside the stopping
    /// distance of 3, so the shooter holds its place and only the choice of fighting style varies.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2f, true)]
    [InlineData(2.5f, false)]
    public void An_engaged_shooter_fights_hand_to_hand_within_two_metres_and_shoots_beyond(float distance, bool close)
    {
        var gun = new CountingGun();
        AICharacterControl ai = w.Spawn(CharacterAction.Shooter, new Vector3(0, 0, distance));
        ReplaceGun(ai, gun);
        Animator animator = ai.GetComponent<Animator>()!;
        w.Step(2);
        Assert.Equal(3f, ai.agent!.stoppingDistance);
        // The two steps of setup may have let the agent move, so it is put back at the exact
        // distance before the blow.
        ai.agent.Warp(new Vector3(0, 0, distance));
        GlobalConstant.isAttack = true;
        // Starts as the opposite of the expected value, so the later check passes only if the
        // shooter itself has written the flag.
        GlobalConstant.isEnemyFight = !close;
        w.Strike(ai);
        GlobalConstant.isAttack = false;
        Assert.True(ai.isAttack);
        w.Run(0.5f);

        Assert.Equal(distance, Vector3.Distance(ai.transform.position, w.player.transform.position), 0.05f);
        Assert.Equal(close, GlobalConstant.isEnemyFight);
        Assert.Equal(close, animator.GetBool("StartFight"));
        Assert.Equal(!close, ai.WeaponObj!.activeSelf);
        if (close)
        {
            Assert.Equal(0, gun.shots);
        }
        else
        {
            Assert.True(animator.GetBool("weaponOn"));
            // Half a second holds about five cycles of 0.1 s; the range leaves room for where the
            // first cycle falls.
            Assert.InRange(gun.shots, 3, 6);
        }
    }

    /// <summary>
    /// The shooter starts 20 m away and stops at 3, so it has about 17 m to run. At 6 m/s that
    /// takes under 3 s, well within the 5.5 s given, after which it must have fired.
    /// </summary>
    [Fact]
    public void An_engaged_shooter_beyond_its_stopping_distance_puts_the_gun_away_and_runs()
    {
        var gun = new CountingGun();
        AICharacterControl ai = w.Spawn(CharacterAction.Shooter, new Vector3(0, 0, 20));
        ReplaceGun(ai, gun);
        w.Step(2);
        GlobalConstant.isAttack = true;
        w.Strike(ai);
        GlobalConstant.isAttack = false;
        w.Run(0.5f);
        // Checked while still running: the gun is hidden and the speed is that of the chase.
        Assert.Equal(6f, ai.agent!.speed);
        Assert.False(ai.WeaponObj!.activeSelf);
        Assert.False(ai.GetComponent<Animator>()!.GetBool("weaponOn"));
        Assert.True(ai.transform.position.Z < 19f);
        w.Run(5f);
        Assert.InRange(Vector3.Distance(ai.transform.position, w.player.transform.position), 1f, 3.3f);
        Assert.True(gun.shots > 0);
    }

    [Fact]
    public void At_game_over_an_engaged_shooter_stands_down_and_wanders_from_the_next_cycle()
    {
        AICharacterControl shooter = w.Spawn(CharacterAction.Shooter, new Vector3(0, 0, 2.5f));
        AICharacterControl fighter = w.Spawn(CharacterAction.Fighter, new Vector3(3, 0, 0));
        AICharacterControl runner = w.Spawn(CharacterAction.Runner, new Vector3(-3, 0, 0));
        w.Step(2);
        GlobalConstant.isAttack = true;
        w.Strike(shooter);
        w.Strike(fighter);
        w.Strike(runner);
        GlobalConstant.isAttack = false;
        w.Run(0.5f);
        Vector3 destination = shooter.agent!.destination;
        // Shows that the shooter was heading for the player, so the different destination after
        // game over is a real change.
        Assert.Equal(w.player.transform.position.X, destination.X, 0.01f);

        GlobalConstant.isGameOver = true;
        // One cycle is enough to stand down and set onGameOver; the new wander destination comes
        // only in a later cycle, hence the further 0.3 s.
        w.Run(0.1f);
        Assert.False(shooter.isAttack);
        Assert.True(shooter.GetComponent<Animator>()!.GetBool("onGameOver"));
        w.Run(0.3f);
        Assert.True(Vector3.Distance(shooter.agent.destination, w.player.transform.position) > 0.5f);
        // The fighter and the runner were struck too, yet onGameOver is set for the shooter alone.
        Assert.False(fighter.GetComponent<Animator>()!.GetBool("onGameOver"));
        Assert.False(runner.GetComponent<Animator>()!.GetBool("onGameOver"));
    }

    [Fact]
    public void A_struck_runner_runs_at_seven_and_cries_out()
    {
        AICharacterControl ai = w.Spawn(CharacterAction.Runner, new Vector3(6, 0, 6));
        Animator animator = ai.GetComponent<Animator>()!;
        w.Step(3);
        // Silence before the blow shows that the cry heard afterwards was caused by it.
        Assert.False(w.sound.tempSoundPlay!.isPlaying);
        GlobalConstant.isAttack = true;
        w.Strike(ai);
        Assert.True(ai.isAttack);
        Assert.Equal(7f, ai.agent!.speed);
        Assert.True(animator.GetBool("isRun"));
        Assert.True(animator.GetBool("isAttack"));
        // A struck runner flees without RunOnfire, unlike a fighter that has calmed down, and it
        // does not raise isEnemyFight.
        Assert.False(animator.GetBool("RunOnfire"));
        Assert.True(w.sound.tempSoundPlay.isPlaying);
        Assert.Equal(1, w.Logged("RunAttack"));
        Assert.False(GlobalConstant.isEnemyFight);
    }

    /// <summary>
    /// Covers a death that no blow brings about: hp is set to zero directly, so the character has
    /// to notice it in its own cycle, whether armed, unarmed or standing off the navigation mesh.
    /// </summary>
    [Theory]
    [InlineData(CharacterAction.Shooter, false)]
    [InlineData(CharacterAction.Other, false)]
    [InlineData(CharacterAction.Other, true)]
    public void A_character_killed_from_outside_dies_at_its_next_cycle_and_does_nothing_more(CharacterAction role, bool offMesh)
    {
        var gun = new CountingGun();
        AICharacterControl ai = w.Spawn(role, offMesh ? new Vector3(80, 0, 80) : new Vector3(0, 0, 2.5f));
        if (ai.weapon != null)
        {
            ReplaceGun(ai, gun);
        }

        w.Step(2);
        Assert.Equal(!offMesh, ai.agent!.isOnNavMesh);
        if (role == CharacterAction.Shooter)
        {
            GlobalConstant.isAttack = true;
            w.Strike(ai);
            GlobalConstant.isAttack = false;
            w.Run(0.5f);
            // Proves that the gun was firing, so an unchanged count after death means that it
            // stopped.
            Assert.True(gun.shots > 0);
        }

        int shots = gun.shots;
        // Lowered first so that a dying character which still ran its fight would show by raising
        // it again.
        GlobalConstant.isEnemyFight = false;
        ai.status!.hp = 0f;
        // At most one cycle (0.1 s) later; off the mesh a cycle waits one frame more.
        int frames = offMesh ? 7 : 6;
        for (int i = 0; i < frames && !ai.isDead; i++)
        {
            w.Step(1);
        }

        Assert.True(ai.isDead);
        Assert.False(ai.isActive);
        Assert.Equal(1, w.Logged("I am dead"));
        Assert.Equal(shots, gun.shots);
        Assert.False(GlobalConstant.isEnemyFight);
    }

    /// <summary>
    /// At 2.5 m the policeman is within his stopping distance: he calls, and his character
    /// component is switched off. Moving the player 20 m to the other side must undo both and start
    /// the chase at 6 m/s.
    /// </summary>
    [Fact]
    public void An_engaged_policeman_calls_hands_up_within_reach_and_stops_calling_once_the_player_is_away()
    {
        AICharacterControl cop = w.Spawn(CharacterAction.PoliceMan, new Vector3(0, 0, 2.5f));
        w.Step(2);
        GlobalConstant.isAttack = true;
        w.Strike(cop);
        GlobalConstant.isAttack = false;
        w.Run(0.5f);
        Assert.True(w.sound.handsUpsoundSource!.isPlaying);
        Assert.False(cop.character!.enabled);

        // The player gets away: past the stopping distance the call stops and the chase is on.
        w.player.transform.position = new Vector3(0, 0, -20f);
        w.Run(0.5f);
        Assert.False(w.sound.handsUpsoundSource.isPlaying);
        Assert.True(cop.character.enabled);
        Assert.Equal(6f, cop.agent!.speed);
    }

    [Theory]
    [InlineData(CharacterAction.Shooter)]
    [InlineData(CharacterAction.PoliceMan)]
    [InlineData(CharacterAction.PoliceManStatic)]
    public void An_armed_character_carries_a_hidden_pistol_and_an_enemy_gun_aimed_at_the_player(CharacterAction role)
    {
        AICharacterControl ai = w.Spawn(role, new Vector3(5, 0, 5));
        w.Step(2);
        Assert.False(ai.WeaponObj!.activeSelf);
        Assert.Same(ai.WeaponObj.transform.parent, ai.transform.Find(CharacterRig.RightHand));
        Packages.Weapons.WeaponLauncher launcher = Assert.Single(ai.weapon!.WeaponLists);
        Assert.True(launcher.isEnemyWeapon);
        Assert.Same(w.player, launcher.target);
        // The launcher is active while WeaponObj is not, so it cannot sit beneath the pistol:
        // hiding the visible weapon leaves the launcher usable.
        Assert.True(launcher.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_stationary_policeman_gets_no_wander_destination_and_stays_put()
    {
        AICharacterControl ai = w.Spawn(CharacterAction.PoliceManStatic, new Vector3(8, 0, -8));
        w.Run(3f);
        Assert.False(ai.agent!.hasPath);
        // The position must match exactly, so even a small drift over the 3 s fails the test.
        Assert.Equal(new Vector3(8, 0, -8), ai.transform.position);
        Assert.False(ai.isPlayerInRange);
    }

    [Fact]
    public void Other_characters_only_wander_once_and_take_blows_without_reacting()
    {
        AICharacterControl ai = w.Spawn(CharacterAction.Other, new Vector3(8, 0, -8));
        w.Step(2);
        // The path may still be under calculation after two steps, so a pending one counts as a
        // wander destination too.
        Assert.True(ai.agent!.pathPending || ai.agent.hasPath);
        GlobalConstant.isAttack = true;
        w.Strike(ai, 2);
        Assert.Equal(90f, ai.status!.hp);
        Assert.False(ai.isAttack);
        Assert.False(GlobalConstant.isEnemyFight);
    }

    /// <summary>
    /// Gravity is off and rotation frozen, so the car glides level and straight at whatever
    /// velocity the test sets. It is tagged Vehicle, which a test can override afterwards.
    /// </summary>
    private Rigidbody Car(Vector3 at)
    {
        var car = new GameObject("Car") { tag = "Vehicle" };
        car.transform.position = at;
        car.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4f);
        Rigidbody body = car.AddComponent<Rigidbody>();
        body.mass = 1200f;
        body.useGravity = false;
        body.freezeRotation = true;
        return body;
    }

    // The launcher's own rate of fire is not ours to test: count the launches.
    private static void ReplaceGun(AICharacterControl ai, CountingGun gun)
    {
        // The counter goes on the same game object and takes the first slot of WeaponLists, so the
        // character calls it in place of the real launcher, which stays attached but unlisted.
        ai.weapon!.WeaponLists[0] = ai.weapon.WeaponLists[0].gameObject.AddComponent<CountingLauncher>().With(gun);
    }

    /// <summary>
    /// The count lives outside the component, so a test can still read it once the character has
    /// died.
    /// </summary>
    private sealed class CountingGun
    {
        public int shots;
    }

    private sealed class CountingLauncher : Packages.Weapons.WeaponLauncher
    {
        private CountingGun? gun;

        /// <summary>
        /// AddComponent takes no constructor arguments, so the counter is handed over here, and
        /// returning the launcher lets the call be chained.
        /// </summary>
        public CountingLauncher With(CountingGun counter)
        {
            gun = counter;
            return this;
        }

        public override void Shoot()
        {
            // Between AddComponent and With there is no counter yet, and a shot then is ignored.
            if (gun is not null)
            {
                gun.shots++;
            }
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
