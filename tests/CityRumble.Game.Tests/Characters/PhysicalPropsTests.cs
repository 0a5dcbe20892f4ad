/*
 * Checks the physical props by their effect on bodies: the push of ExplosionForce, the letting go
 * of PropsFallControl, the impact count of physics_sound and the timer of DestroyObject. Each test
 * places unit boxes in an otherwise empty world and runs frames of 0.02 s, so expected moments can
 * be counted in frames. Crate makes the moving bodies and Ground a floor whose top is at y = 0.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Game.Characters;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Characters;

public sealed class PhysicalPropsTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly GameDriver driver = new(seed: 5);

    private World world => driver.world;

    public void Dispose() => driver.Dispose();

    private void Steps(int n) => driver.RunFrames(n, Step);

    /// <summary>
    /// A box with a body. Gravity is off unless asked for, so a crate's velocity changes only
    /// through what the test does to it.
    /// </summary>
    private static Rigidbody Crate(string name, Vector3 position, bool gravity = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>();
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.useGravity = gravity;
        return rb;
    }

    private static void Ground()
    {
        var go = new GameObject("Ground");
        go.transform.position = new Vector3(0f, -0.5f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
    }

    [Fact]
    public void An_explosion_pushes_a_crate_4_m_away_leaves_one_beyond_its_reach_and_goes_3_s_later()
    {
        Rigidbody near = Crate("Near", new Vector3(4f, 0f, 0f));
        Rigidbody far = Crate("Far", new Vector3(0f, 0f, -5.6f)); // nearest face 5.1 m away
        var blast = new GameObject("Explosion");
        blast.AddComponent<ExplosionForce>();

        Steps(1);

        Assert.True(near.velocity.X > 0.01f, $"near crate at {near.velocity}");
        Assert.True(near.velocity.Y > 0.01f, "the blast lifts");
        // Exactly zero: out of reach means no push at all, not a weak one.
        Assert.Equal(Vector3.Zero, far.velocity);

        // With the first step this makes 149 frames, 2.98 s, and the blast must still exist. Two
        // more make 3.02 s, so the 3 s mark falls between the checks.
        Steps(148);
        Assert.False(blast.isDestroyed);
        Steps(2);
        Assert.True(blast.isDestroyed);
    }

    [Fact]
    public void A_body_reached_through_two_colliders_is_pushed_twice()
    {
        Rigidbody one = Crate("One", new Vector3(3f, 0f, 0f));
        Rigidbody two = Crate("Two", new Vector3(-3f, 0f, 0f));
        BoxCollider extra = two.gameObject.AddComponent<BoxCollider>();
        // Both colliders share one centre, so each gets the same push and the body's speed simply
        // doubles.
        extra.center = new Vector3(0f, 0f, 0f);
        new GameObject("Explosion").AddComponent<ExplosionForce>();

        Steps(1);

        // The crates stand at equal distances on opposite sides, so the ratio leaves out the
        // blast's strength; the minus sign turns the second crate's -x speed positive.
        Assert.InRange(-two.velocity.X / one.velocity.X, 1.98f, 2.02f);
    }

    [Theory]
    [InlineData("Player", false)]
    [InlineData("Untagged", false)]
    [InlineData("Vehicle", true)]
    public void A_prop_stays_fixed_until_a_vehicle_hits_it_and_then_stays_loose(string tag, bool falls)
    {
        Ground();
        var prop = new GameObject("Bin");
        prop.transform.position = new Vector3(0f, 1.5f, 0f); // held in the air until it is let go
        prop.AddComponent<BoxCollider>();
        Rigidbody propBody = prop.AddComponent<Rigidbody>();
        propBody.isKinematic = true;
        propBody.useGravity = false;
        prop.AddComponent<PropsFallControl>();

        // The facing sides are 2 m apart, so at 4 m/s the hit comes after 0.5 s, about frame 25 of
        // 60, and the rest is time to fall.
        Rigidbody hitter = Crate("Hitter", new Vector3(-3f, 1.5f, 0f));
        hitter.gameObject.tag = tag;
        hitter.velocity = new Vector3(4f, 0f, 0f);
        Steps(60);

        // Only the "Vehicle" tag lets the prop go; the same hit under another tag leaves it
        // kinematic.
        Assert.Equal(!falls, propBody.isKinematic);
        if (falls)
        {
            Assert.True(propBody.useGravity);
            Assert.True(prop.transform.position.Y < 1f, $"prop at {prop.transform.position}");

            // Later contacts of any kind leave it loose.
            hitter.gameObject.tag = "Player";
            Steps(20);
            Assert.False(propBody.isKinematic);
        }
        else
        {
            // Still at its starting height of 1.5 m, as a kinematic body isn't moved by the hit.
            Assert.InRange(prop.transform.position.Y, 1.49f, 1.51f);
        }
    }

    [Theory]
    [InlineData(0.99f, 0)]
    [InlineData(1.0f, 1)]
    public void An_impact_sounds_from_1_m_per_s(float speed, int plays)
    {
        // The wall's near face is at x = 1.5 and the can's at 0.5. The 1 m between them takes
        // about 1 s, well within the 100 steps.
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(2f, 0f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 4f, 4f);
        Rigidbody ball = Crate("Can", Vector3.Zero);
        physics_sound sound = ball.gameObject.AddComponent<physics_sound>();
        ball.velocity = new Vector3(speed, 0f, 0f);

        Steps(100);

        // The limit is inclusive: 1.0 m/s sounds once and 0.99 not at all.
        Assert.Equal(plays, sound.impactsPlayed);
    }

    [Theory]
    [InlineData(3.4f, false)]
    [InlineData(3.5f, true)]
    public void A_sliding_contact_sounds_every_step_from_3_5_m_per_s(float speed, bool everyStep)
    {
        Ground();
        // Centred at 0.5, the crate rests right on the ground, and gravity keeps it in contact.
        Rigidbody crate = Crate("Crate", new Vector3(0f, 0.5f, 0f), gravity: true);
        physics_sound sound = crate.gameObject.AddComponent<physics_sound>();
        crate.gameObject.AddComponent<Slider>().speed = speed;

        // The first touch sounds, at the sliding speed.
        for (int i = 0; i < 5 && sound.impactsPlayed == 0; i++)
        {
            // One step at a time, so the loop stops on the very step that sounds first and the
            // count below starts from a known point.
            Steps(1);
        }

        Assert.Equal(1, sound.impactsPlayed);
        Steps(20);

        // From 3.5 m/s each of the 20 further steps adds one to the first, giving 21; below that
        // the first stays the only one.
        Assert.Equal(everyStep ? 21 : 1, sound.impactsPlayed);
    }

    /// <summary>
    /// 0.5 s is 25 frames: the object is still there after the 25th and gone after the 26th. With
    /// time 0 it goes in the first.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 26)]
    public void DestroyObject_removes_its_object_after_its_time(float time, int framesAlive)
    {
        var debris = new GameObject("Debris");
        debris.AddComponent<DestroyObject>().time = time;

        Steps(framesAlive - 1);
        Assert.False(debris.isDestroyed);
        Steps(1);
        Assert.True(debris.isDestroyed);
    }

    [Fact]
    public void DestroyObject_with_time_0_goes_at_the_end_of_the_first_frame()
    {
        var debris = new GameObject("Debris");
        debris.AddComponent<DestroyObject>().time = 0f;

        driver.Frame(Step);

        Assert.True(debris.isDestroyed);
    }

    /// <summary>Drives the crate along the ground at a set speed, as a mover would.</summary>
    private sealed class Slider : Behaviour
    {
        public float speed;

        public override void FixedUpdate()
        {
            // Speed is set anew in each physics step, so friction can't slow the crate below the
            // tested value, and clearing the spin keeps it from tumbling.
            Rigidbody rb = GetComponent<Rigidbody>()!;
            rb.velocity = new Vector3(speed, 0f, 0f);
            rb.angularVelocity = Vector3.Zero;
        }
    }
}
