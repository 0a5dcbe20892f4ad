/*
 * Checks what a shot from a WeaponLauncher does to its target, the player's health, the pooled
 * effects and the bullet holes. The constructor resets the static GlobalConstant, configures
 * physics, adds GameWeaponRules and an ObjectPool, and sets up a gun with no spread and no wait
 * between shots. A test then places something in the line of fire, calls gun.Shoot and reads the
 * outcome from gun.lastImpacts, pool.showCounts, GlobalConstant and the clones in the world.
 * GlobalConstant outlives a test, so Dispose resets it again for whichever test runs next.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Game.Content;
using CityRumble.Game.Player;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;
using CityRumble.Packages.Weapons;

namespace CityRumble.Game.Tests.Player;

/// <summary>
/// A gun at head height firing straight along +z at whatever stands 6 m ahead, with the game's rules and
/// the scene's pool, and an effect template for each kind of surface.
/// </summary>
public sealed class BulletHitTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the world is reset before the four effect
    /// templates below are created. Keep this line above them.
    /// </summary>
    private readonly World world = World.Reset(12);
    private readonly WeaponLauncher gun;
    private readonly ObjectPool pool;
    private readonly GameObject blood = GameObject.CreateTemplate("Blood");
    private readonly GameObject spark = GameObject.CreateTemplate("Spark");
    private readonly GameObject dust = GameObject.CreateTemplate("Dust");
    private readonly GameObject hole = GameObject.CreateTemplate("Hole");

    public BulletHitTests()
    {
        GlobalConstant.ResetForTests();
        GameSetup.ConfigurePhysics();
        _ = new GameObject("WeaponRules").AddComponent<GameWeaponRules>();
        pool = new GameObject("Pool").AddComponent<ObjectPool>();
        var shooter = new GameObject("Shooter");
        gun = new GameObject("Gun", shooter.transform).AddComponent<WeaponLauncher>();
        gun.transform.position = new Vector3(0f, 1.5f, 0f);
        gun.spread = 0f;
        // A zero rate lets the loops below fire on successive 0.02 s frames without a shot being
        // held back.
        gun.fireRate = 0f;
        gun.ammo = gun.ammoMax = 100;
        gun.range = 50f;
        gun.bloodEffect = blood;
        gun.sparkEffect = spark;
        gun.dustEffect = dust;
        gun.holeEffect = hole;

        // Rounds to spend, the first-fire delay run out.
        GlobalConstant.ammoCount = 100;
        GlobalConstant.firtFireTime = -1f;
        world.Frame(0.02f);
    }

    public void Dispose() => GlobalConstant.ResetForTests();

    public enum Target
    {
        Player,
        Bike,
        Car,
        Wall,
        Human,
    }

    /// <summary>
    /// Builds the target and returns its root. The box is 1 m deep and centred at z = 6, so its
    /// near face lies at 6 - 0.5 = 5.5, where the impact is expected. Tag and status sit on the
    /// root but the collider on a child, so a hit has to lead from the part to its root. status
    /// stays null for Player and Wall, which get no StatusInGame.
    /// </summary>
    private static GameObject Place(Target kind, out StatusInGame? status)
    {
        status = null;
        var root = new GameObject(kind.ToString());
        root.transform.position = new Vector3(0f, 0f, 6f);

        // Struck on a part of the body, not on the root's own collider.
        var part = new GameObject("Part", root.transform);
        part.transform.localPosition = new Vector3(0f, 1.5f, 0f);
        part.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 1f);
        switch (kind)
        {
            case Target.Player:
                root.tag = "Player";
                break;
            case Target.Human:
                root.tag = "Human";
                status = root.AddComponent<StatusInGame>();
                break;
            case Target.Bike:
            case Target.Car:
                root.tag = "Vehicle";

                // A vehicle is a body: its own parts are not road over it.
                root.AddComponent<Rigidbody>().isKinematic = true;
                root.AddComponent<AIVehicle>().isBike = kind == Target.Bike;
                status = root.AddComponent<StatusInGame>();
                status.hp = kind == Target.Car ? 1000f : 100f;
                break;
        }

        return root;
    }

    /// <summary>
    /// In each row health is the player's health after the shot and hp the target's, with -1 for a
    /// target that has no StatusInGame. Losses add up: an enemy gun striking a bike gives 100 - 2 -
    /// 5 = 93, while striking a car costs the player only the 2 and takes the car from 1000 to 900.
    /// </summary>
    [Theory]
    [InlineData(Target.Player, false, 98f, -1f, "Blood", 0)]
    [InlineData(Target.Player, true, 98f, -1f, "Blood", 0)] // a gunman's shot hurts once, as it leaves the gun
    [InlineData(Target.Bike, false, 95f, 100f, "Spark", 0)]
    [InlineData(Target.Bike, true, 93f, 100f, "Spark", 0)] // the shot and the bike it strikes
    [InlineData(Target.Car, false, 100f, 900f, "Spark", 0)]
    [InlineData(Target.Car, true, 98f, 900f, "Spark", 0)]
    [InlineData(Target.Wall, false, 100f, -1f, "Spark", 1)] // only a wall keeps a hole
    [InlineData(Target.Human, false, 100f, 100f, "Blood", 0)] // the camera's aim kills, not the bullet
    public void What_a_bullet_strikes_pays_for_it_and_shows_its_effect(Target kind, bool enemy, float health, float hp, string effect, int holes)
    {
        gun.isEnemyWeapon = enemy;
        gun.targetTag = kind == Target.Player ? "Player" : string.Empty;
        GameObject target = Place(kind, out StatusInGame? status);
        world.Frame(0.02f);
        // No frame runs between the shot and the asserts, so impact, damage, effect and hole must
        // all be settled inside Shoot.
        gun.Shoot();
        Assert.Equal(1, gun.shotsFired);
        Assert.Equal(health, GlobalConstant.playerHealth);
        Assert.Equal(hp, status?.hp ?? -1f);
        Assert.Equal(5.5f, gun.lastImpacts[0].Z, 2);
        Assert.Equal(1, pool.showCounts.GetValueOrDefault(effect));
        Assert.Equal(holes, world.AllObjects().Count(o => o.name == "Hole(Clone)"));
        // The sum rules out a second effect of another kind. The wall row also leaves a hole and
        // still expects 1, so holes are not counted in showCounts.
        Assert.Equal(1, pool.showCounts.Values.Sum());
        _ = target;
    }

    /// <summary>
    /// The ground box is 1 m high and centred at y = -0.5, so its top is at y = 0. From 1.5 m up, a
    /// shot pitched down 30 degrees travels 1.5 / sin 30 = 3 m to reach it, well within the 50 m
    /// range.
    /// </summary>
    [Fact]
    public void A_bullet_into_the_ground_raises_dust()
    {
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.transform.localScale = new Vector3(40f, 1f, 40f);
        ground.AddComponent<BoxCollider>();
        gun.transform.rotation = QuaternionEx.Euler(30f, 0f, 0f);
        world.Frame(0.02f);
        gun.Shoot();
        Assert.Equal(1, pool.showCounts.GetValueOrDefault("Dust"));
        Assert.Equal(0f, gun.lastImpacts[0].Y, 2);
    }

    [Fact]
    public void Each_of_ten_shots_at_a_parked_car_takes_a_hundred_of_its_thousand()
    {
        Place(Target.Car, out StatusInGame? status);
        world.Frame(0.02f);
        for (int i = 1; i <= 10; i++)
        {
            gun.Shoot();
            world.Frame(0.02f);
            // The first shot leaves 900 and the tenth exactly 0. Checking after each one also
            // shows that no shot is lost or counted twice.
            Assert.Equal(1000f - (i * GlobalConstant.HpDecRatioEnemy), status!.hp);
        }

        Assert.Equal(100f, GlobalConstant.playerHealth);
    }

    [Fact]
    public void A_shotgun_blast_spends_one_round_and_spreads_its_pellets_over_the_wall()
    {
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 1.5f, 8f);
        wall.transform.localScale = new Vector3(20f, 10f, 1f);
        wall.AddComponent<BoxCollider>();
        PlayerArsenal.Settings[2].Apply(gun);
        world.Frame(0.02f);
        gun.Shoot();
        // One round goes for the whole blast, 100 to 99, although eight pellets each leave an
        // impact, a spark and a hole.
        Assert.Equal(99, GlobalConstant.ammoCount);
        Assert.Equal(8, gun.lastImpacts.Count);
        Assert.Equal(8, pool.showCounts.GetValueOrDefault("Spark"));
        Assert.Equal(8, world.AllObjects().Count(o => o.name == "Hole(Clone)"));
        // The near face of the wall is at 8 - 0.5 = 7.5 m, so a pellet at the full spread angle
        // lands 7.5 * tan(spread) from the aim point at height 1.5. The lower bound of 0.2 m fails
        // a blast whose pellets all land on one spot, and the added 0.01 m absorbs rounding.
        float widest = gun.lastImpacts.Max(p => new Vector2(p.X, p.Y - 1.5f).Length());
        float tan = MathF.Tan(gun.spread * Mathf.Deg2Rad);
        Assert.InRange(widest, 0.2f, (7.5f * tan) + 0.01f);
        Assert.All(gun.lastImpacts, p => Assert.Equal(7.5f, p.Z, 2));
    }

    /// <summary>
    /// Five shots at x = 0 to 4 with room for three holes leave those at 2, 3 and 4, so the holes
    /// at 0 and 1 have been reused. The expected z of 7.495 puts a hole 5 mm in front of the wall's
    /// face at 7.5.
    /// </summary>
    [Fact]
    public void A_wall_keeps_the_guns_last_holes_and_the_oldest_moves_to_the_newest_strike()
    {
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 1.5f, 8f);
        wall.transform.localScale = new Vector3(20f, 10f, 1f);
        wall.AddComponent<BoxCollider>();
        gun.holeCount = 3;
        world.Frame(0.02f);
        for (int i = 0; i < 5; i++)
        {
            gun.transform.position = new Vector3(i, 1.5f, 0f);
            gun.Shoot();
            world.Frame(0.02f);
        }

        GameObject[] kept = [.. world.AllObjects().Where(o => o.name == "Hole(Clone)")];
        Assert.Equal(3, kept.Length);
        Assert.Equal([2f, 3f, 4f], kept.Select(h => MathF.Round(h.transform.position.X)).Order());
        Assert.All(kept, h => Assert.Equal(7.495f, h.transform.position.Z, 3));
    }

    [Fact]
    public void Once_warmed_up_a_shot_allocates_nothing()
    {
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 1.5f, 8f);
        wall.transform.localScale = new Vector3(20f, 10f, 1f);
        wall.AddComponent<BoxCollider>();
        PlayerArsenal.Settings[2].Apply(gun);
        // These values are set after Apply so that they hold whatever the weapon settings bring.
        // The large ammo counts keep a reload or an empty gun out of the 200 shots.
        gun.fireRate = 0f;
        gun.muzzleFlash = GameObject.CreateTemplate("Flash");
        gun.shellEffect = EffectFactory.ShellTemplate();
        gun.ammo = gun.ammoMax = 100000;
        GlobalConstant.ammoCount = 100000;
        long during = 0;
        for (int i = 0; i < 200; i++)
        {
            // Only Shoot lies between the two readings, so what the frame below allocates does not
            // count. The first 100 shots are left out as warm-up and the last 100 together must
            // allocate zero bytes on this thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            gun.Shoot();
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (i >= 100)
            {
                during += after - before;
            }

            world.Frame(0.02f);
        }

        Assert.Equal(0L, during);
    }
}
