/*
 * Builds a sky whose clouds appear on the first frame, then lets time pass and looks at which
 * clouds are alive and where. Sky makes the environment object with its templates, and Clouds
 * searches the world afresh at each call, so replacements show up in it. Tests that need exact
 * timing set a cloud's speed after that first frame, once the cloud exists.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Environment;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Environment;

/// <summary>The drifting clouds of a flat backdrop: six at a time, each at its own pace, replaced on the right as they leave on the left.</summary>
public sealed class CloudTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 6);

    public void Dispose() => driver.Dispose();

    /// <summary>
    /// The object's name matters: under the name Env leaving clouds are replaced, under another
    /// they are not. Templates may number fewer than the six clouds, which then share them.
    /// </summary>
    private EnvironmentScript Sky(int templates = 6, string name = "Env")
    {
        EnvironmentScript env = new GameObject(name).AddComponent<EnvironmentScript>();
        for (int i = 0; i < templates; i++)
        {
            GameObject cloud = GameObject.CreateTemplate("Cloud" + i);
            cloud.AddComponent<SpriteRenderer>();
            // Without gravity the clouds drift sideways and keep their height.
            cloud.AddComponent<Rigidbody2D>().gravityScale = 0f;
            cloud.AddComponent<CloudScript>();
            env.clouds.Add(cloud);
        }

        return env;
    }

    /// <summary>
    /// Templates carry a CloudScript as well and must not be counted; OfType drops the objects that
    /// have none.
    /// </summary>
    private CloudScript[] Clouds() => driver.world.AllObjects().Where(g => g.activeInHierarchy).Select(g => g.GetComponent<CloudScript>()).OfType<CloudScript>().Where(c => !c.isDestroyed).ToArray();

    [Theory]
    [InlineData(6)]
    [InlineData(2)]
    public void Six_clouds_start_at_the_right_edge_at_their_own_speeds(int templates)
    {
        Sky(templates);
        // So short a frame creates the clouds almost without moving them: at most 3 * 0.0001 =
        // 0.0003, which vanishes in the three decimals checked below.
        driver.Frame(0.0001f);
        CloudScript[] clouds = Clouds();
        Assert.Equal(6, clouds.Length);
        Assert.All(clouds, c =>
        {
            Assert.Equal(15f, c.transform.position.X, 3);
            Assert.InRange(c.transform.position.Y, 2f, 4f);
            Assert.InRange(c.speed, -3f, 0f);
        });
        // The speeds need not all differ, but they may not all be the same.
        Assert.True(clouds.Select(c => c.speed).Distinct().Count() > 1);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void At_three_units_a_second_a_cloud_crosses_in_ten_seconds_and_is_replaced_on_the_same_step(float dt)
    {
        Sky();
        driver.Frame(dt);
        CloudScript fast = Clouds()[0];
        fast.speed = -3f;
        // 15 - 3 * 9.9 = -14.7, just short of the left edge at -15. The last 0.3 units take
        // another 0.1 seconds, well inside the half second allowed below.
        driver.RunFor(9.9f, dt);
        Assert.False(fast.isDestroyed);
        Assert.InRange(fast.transform.position.X, -15f, -14.5f);
        int before = Clouds().Length;
        driver.RunUntil(() => fast.isDestroyed || !fast.gameObject.activeInHierarchy || Clouds().All(c => c != fast), "the fast cloud to be replaced", 0.5f, dt);
        Assert.Equal(6, before);
        Assert.Equal(6, Clouds().Length);
        Assert.Contains(Clouds(), c => c.transform.position.X > 14f);
    }

    [Fact]
    public void A_cloud_at_rest_stays_where_it_is_and_is_never_replaced()
    {
        Sky();
        driver.Frame(1f / 60f);
        CloudScript still = Clouds()[0];
        still.speed = 0f;
        // In 20 seconds a cloud at full speed would cover 60 units, two crossings, so the others
        // have time to leave and be replaced while this one waits.
        driver.RunFor(20f, 1f / 60f);
        Assert.False(still.isDestroyed);
        Assert.Equal(15f, still.transform.position.X, 3);
        Assert.Equal(6, Clouds().Length);
    }

    [Fact]
    public void Without_an_Env_a_leaving_cloud_goes_and_nothing_breaks()
    {
        Sky(name: "Sky");
        driver.Frame(1f / 60f);
        foreach (CloudScript c in Clouds())
        {
            c.speed = -3f;
        }

        // At speed 3 this covers 31.5 units, more than the 30 between the edges, so all six have
        // left.
        driver.RunFor(10.5f, 1f / 60f);
        Assert.Empty(Clouds());
        driver.AssertNoErrorLogged();
    }

    [Fact]
    public void A_prewarmed_sky_opens_spread_out_and_its_replacements_enter_at_the_edge()
    {
        EnvironmentScript env = Sky();
        env.prewarmSeconds = 5f;
        driver.Frame(1f / 60f);
        CloudScript[] clouds = Clouds();
        Assert.Equal(6, clouds.Length);
        // Each cloud opens where five seconds of drift would have taken it: at speed -2 that is 15
        // - 10 = 5.
        Assert.All(clouds, c => Assert.Equal(15f + (c.speed * 5f), c.transform.position.X, 1));
        // Clouds made after the opening get no head start. One frame moves them at most 0.05, so a
        // new one is still beyond 14.9.
        env.CreateClouds();
        driver.Frame(1f / 60f);
        Assert.Contains(Clouds(), c => c.transform.position.X > 14.9f);
    }
}
