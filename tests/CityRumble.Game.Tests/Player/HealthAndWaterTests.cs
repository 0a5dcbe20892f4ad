/*
 * Checks what the player's surroundings do to health, coins, the shop flag and the end of play.
 * Most tests create a trigger zone with Zone, whose tag decides how it is treated, move it onto or
 * off the player and let time pass with Run. Results are read from GlobalConstant, Data,
 * RenderSettings and the player's components. GlobalConstant and RenderSettings are static, so a
 * test sets the values it depends on before it acts.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Content;
using CityRumble.Game.Player;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Packages.Vehicles;
using CityRumble.Packages.Weapons;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Player;

/// <summary>The player standing on a floor, with things to walk into: a small stand-in for the city.</summary>
public sealed class HealthAndWaterTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 5);
    private readonly InMemoryPrefs prefs = new();
    private readonly GameObject player;

    private World world => driver.world;

    public HealthAndWaterTests()
    {
        // The pool is handed to Build as an extra so that it is part of the stage, and the blood
        // test can read ObjectPool.Instance.
        PlayerStage.Build(world, new Vector3(0, 3, -5), Quaternion.Identity, extra: () => new GameObject("ObjectPool").AddComponent<ObjectPool>());
        player = PlayerStage.Player();
        Run(0.2f);
    }

    private HealthController health => player.GetComponent<HealthController>()!;

    public void Dispose()
    {
        prefs.Dispose();
        driver.Dispose();
    }

    [Fact]
    public void Starting_play_restores_full_health()
    {
        Assert.Equal(100f, GlobalConstant.playerHealth);
        Assert.Equal(100f, health.HP);
    }

    [Theory]
    [InlineData(true, 99f, 1)]
    [InlineData(false, 100f, 0)]
    public void Enemy_blows_hurt_only_once_an_enemy_is_provoked(bool enemyFight, float healthAfter, int bloodShown)
    {
        GlobalConstant.isEnemyFight = enemyFight;
        GameObject fist = Zone("Fist", "EnemyfightingOrgan", new Vector3(0, 1, 3), 0.15f);
        Run(0.1f);
        // The fist is created apart from the player and only then moved in, so contact begins
        // here. It stays for six frames yet costs 1 point, so the blow counts once and not per
        // frame.
        fist.transform.position = player.transform.position + new Vector3(0, 1, 0);
        Run(0.1f);

        Assert.Equal(healthAfter, GlobalConstant.playerHealth);
        Assert.Equal(bloodShown, ObjectPool.Instance!.shownCount);
        Assert.Equal(enemyFight ? 1 : 0, prefs.Log.Entries.Count(e => e.Message == "istriggerCall"));
    }

    [Theory]
    [InlineData(100f, 100f, true)]
    [InlineData(50f, 100f, false)]
    public void A_health_bag_is_taken_only_when_it_helps(float before, float after, bool bagStays)
    {
        GlobalConstant.playerHealth = before;
        GameObject bag = Zone("Bag", "healthBag", player.transform.position + new Vector3(0, 0.3f, 0), 0.4f);
        Run(0.1f);

        Assert.Equal(after, GlobalConstant.playerHealth);
        // bag still holds its reference after removal, so this relies on GameObject's own
        // comparison treating a destroyed object as null. A plain reference check such as "is
        // null" would not see it.
        Assert.Equal(bagStays, bag != null);
    }

    [Fact]
    public void Money_pays_twenty_thirty_or_forty_and_is_gone()
    {
        var seen = new HashSet<int>();
        // Thirty bags are paid out one by one so that all three amounts turn up, which the last
        // assert demands.
        for (int i = 0; i < 30; i++)
        {
            int before = Data.Instance.GetCoins();
            GameObject money = EngineObject.Instantiate(EffectFactory.MoneyTemplate(), player.transform.position + new Vector3(0, 0, 4), Quaternion.Identity);
            Run(0.05f);
            money.transform.position = player.transform.position;
            Run(0.05f);
            Assert.True(money == null, "the bag is removed");
            int paid = Data.Instance.GetCoins() - before;
            Assert.Contains(paid, new[] { 20, 30, 40 });
            seen.Add(paid);

            // The guard against paying twice lets go of bags that are gone.
            Assert.InRange(health.heldBags, 0, 1);
        }

        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// Both zones surround the player. Moving the guide away causes an exit that clears the flag,
    /// although the player never left the shop, and the shop sets it again a frame later. Single
    /// frames are stepped because Run(0.1f) would pass over the one in which the flag is false.
    /// </summary>
    [Fact]
    public void Leaving_any_zone_clears_the_shop_flag_until_the_next_step_inside_the_shop()
    {
        Zone("Shop", "GunShopingPoint", player.transform.position + new Vector3(0, 1, 0), 3f);
        GameObject guide = Zone("Guide", "Untagged", player.transform.position + new Vector3(0, 1, 0), 1f);
        Run(0.1f);
        Assert.True(GlobalConstant.isOnGunShopingPoint);

        guide.transform.position = new Vector3(40, 1, 40);
        driver.Frame(0.02f);
        Assert.False(GlobalConstant.isOnGunShopingPoint);
        driver.Frame(0.02f);
        Assert.True(GlobalConstant.isOnGunShopingPoint);
    }

    [Fact]
    public void Health_at_zero_ends_play_once_and_takes_the_controls_away()
    {
        GlobalConstant.playerHealth = -1f;
        Run(0.1f);

        Assert.True(GlobalConstant.isGameOver);
        Assert.True(health.isDead);
        Assert.False(player.GetComponent<ThirdPersonUserControl>()!.enabled);
        Assert.True(player.GetComponent<Engine.Animation.Animator>()!.GetBool("isDead"));

        // Dead is dead: later damage or a new frame changes nothing more.
        GlobalConstant.isGameOver = false;
        GlobalConstant.playerHealth = -5f;
        Run(0.1f);
        Assert.False(GlobalConstant.isGameOver);
    }

    [Fact]
    public void Walking_into_deep_water_swims_turns_the_look_underwater_and_ends_play_two_seconds_later()
    {
        // A known sky and no fog are set first, so that the later asserts can only pass if
        // entering the water changed them.
        Material daySky = new("Day");
        RenderSettings.skybox = daySky;
        RenderSettings.fog = false;
        GameObject water = Zone("Water", "pool", new Vector3(0, 1, 20), 4f);
        Run(0.05f);
        water.transform.position = player.transform.position + Vector3.UnitY;
        Run(0.1f);

        Assert.True(player.GetComponent<Engine.Animation.Animator>()!.GetBool("isSwimming"));
        Assert.False(player.GetComponent<Rigidbody>()!.useGravity);
        Assert.True(RenderSettings.fog);
        Assert.Same(player.GetComponent<SwimmingController>()!.noSkybox, RenderSettings.skybox);

        // 0.1 s already passed inside: still playing at 1.85 s, over by 2.05 s.
        Run(1.75f);
        Assert.False(GlobalConstant.isGameOver);
        Run(0.2f);
        Assert.True(GlobalConstant.isGameOver);
    }

    [Fact]
    public void A_vehicle_in_the_water_ends_play_two_seconds_later()
    {
        RenderSettings.fog = false;
        GameObject water = Zone("Water", "pool", new Vector3(30, 1, 0), 3f);
        water.AddComponent<Pool>();
        var car = new GameObject("Car") { tag = "Vehicle" };
        car.transform.position = new Vector3(30, 8, 0);
        car.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4f);
        car.AddComponent<Rigidbody>().mass = 1200f;
        // Holds the time at which fog first appears, which serves as the sign that the car has
        // reached the water. If that never happens it stays NaN, which compares below any number,
        // and the range check at the end fails.
        float entered = float.NaN;
        driver.RunUntil(() => GlobalConstant.isGameOver, "the game to be over", 10f, 1f / 60f, afterEach: _ =>
        {
            if (float.IsNaN(entered) && RenderSettings.fog)
            {
                entered = world.time.time;
            }
        });

        Assert.True(GlobalConstant.isGameOver);
        // The entry is noted only at the end of a frame, so the measured wait can be slightly off
        // 2 s. The range allows for a few frames of 1/60 s.
        Assert.InRange(world.time.time - entered, 1.95f, 2.1f);
    }

    /// <summary>
    /// Makes a cube-shaped trigger with edges of the given size, centred on at. Being a trigger, it
    /// reports contact without pushing the player away.
    /// </summary>
    private GameObject Zone(string name, string tag, Vector3 at, float size)
    {
        var zone = new GameObject(name) { tag = tag };
        zone.transform.position = at;
        zone.transform.localScale = Vector3.One * size;
        zone.AddComponent<BoxCollider>().isTrigger = true;
        return zone;
    }

    /// <summary>
    /// Turns seconds into whole frames of 1/60 s, so 0.1 s is 6 frames. Rounding matters, because a
    /// product just under a whole number would lose a frame if it were cut off.
    /// </summary>
    private void Run(float seconds) => driver.RunFrames((int)MathF.Round(seconds * 60f), 1f / 60f);
}
