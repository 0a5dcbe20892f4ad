/*
 * Checks rays, line casts and sphere overlaps against known boxes, and point queries in the 2D
 * world. Most tests call Lane for a row of cubes along +z and then vary mask, length, start point
 * or trigger handling. The expected distances all follow from where the cubes stand, so moving one
 * in Lane changes the numbers in several tests.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;

namespace CityRumble.Engine.Tests.Physics;

using Physics = CityRumble.Engine.Physics.Physics;

public sealed class QueryTests : PhysicsTestBase
{
    private const int PropLayer = 15;

    /// <summary>
    /// Each cube is 1 m wide, so a ray from the origin meets it half a metre before its centre:
    /// Zone at 1.5, Hidden at 2.5, Crate at 4.5, Prop at 9.5.
    /// </summary>
    private void Lane()
    {
        // Along +z: a shop zone (trigger), an "Ignore Raycast" crate, a default crate, a prop.
        StaticBox("Zone", new Vector3(0f, 0f, 2f), new Vector3(1f, 1f, 1f)).isTrigger = true;
        // The default ray mask leaves this layer out, so a default ray passes through to the
        // crate.
        StaticBox("Hidden", new Vector3(0f, 0f, 3f), Vector3.One, LayerMask.IgnoreRaycast);
        StaticBox("Crate", new Vector3(0f, 0f, 5f), Vector3.One);
        StaticBox("Prop", new Vector3(0f, 0f, 10f), Vector3.One, PropLayer);
    }

    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, "Crate", 4.5f)]
    [InlineData(1 << PropLayer, "Prop", 9.5f)]
    [InlineData(1 << LayerMask.IgnoreRaycast, "Hidden", 2.5f)]
    [InlineData(Physics.AllLayers, "Hidden", 2.5f)]
    public void A_ray_hits_the_nearest_collider_on_its_mask_and_never_a_trigger(int mask, string expected, float distance)
    {
        Lane();
        // No trigger handling is given, so Zone is passed over although its face at 1.5 is nearer
        // than every expected hit.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 100f, mask));

        Assert.Equal(expected, hit.collider.gameObject.name);
        Assert.InRange(hit.distance, distance - 0.01f, distance + 0.01f);
        Assert.InRange(Vector3.Distance(hit.point, new Vector3(0f, 0f, distance)), 0f, 0.01f);
        // The normal points back at the ray's origin, against +z.
        Assert.InRange(hit.normal.Z, -1.01f, -0.99f);
        Assert.Same(hit.collider.transform, hit.transform);
    }

    [Fact]
    public void Distance_limits_and_empty_masks_miss()
    {
        Lane();
        // Hidden at 2.5 is off the default mask and the crate's face at 4.5 lies beyond 4 m, so
        // nothing is left to hit.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, 0));
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ));
        // A direction of zero length is a miss, not an exception.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero));
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0f, 0f, 4f)));
        // The line ends at z = 6, past the crate's face at 4.5; the one above stops short of it at
        // 4.
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(0f, 0f, 6f)));
    }

    [Fact]
    public void A_ray_from_inside_a_collider_passes_out_of_it()
    {
        Lane();
        // The ray starts at the crate's centre. A collider that holds the start point is not
        // reported, so the prop is the first hit.
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 5f), Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("Prop", hit.collider.gameObject.name);
    }

    [Fact]
    public void RaycastAll_lists_each_collider_once_nearest_first()
    {
        Lane();
        RaycastHit[] hits = Physics.RaycastAll(new Vector3(0f, 0f, -1f), Vector3.UnitZ, 100f, Physics.AllLayers);

        // The comparison covers order and length, so a collider listed twice would fail it. Zone
        // is missing because triggers were not asked for.
        Assert.Equal(new[] { "Hidden", "Crate", "Prop" }, hits.Select(h => h.collider.gameObject.name));
    }

    [Fact]
    public void A_trigger_is_seen_only_when_asked()
    {
        Lane();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("Zone", hit.collider.gameObject.name);

        Assert.DoesNotContain(Physics.OverlapSphere(new Vector3(0f, 0f, 2f), 0.7f), c => c.isTrigger);
        Assert.Contains(Physics.OverlapSphere(new Vector3(0f, 0f, 2f), 0.7f, Physics.AllLayers, QueryTriggerInteraction.Collide), c => c.isTrigger);
    }

    /// <summary>
    /// The sphere at z 3.6 reaches 4.6, just past the crate's face at 4.5. The second sphere is 0.7
    /// m off the crate's edge in both x and y, about 0.99 m away, so a radius of 0.9 misses the
    /// shape although the bounding boxes overlap.
    /// </summary>
    [Fact]
    public void OverlapSphere_finds_colliders_by_shape_not_by_box()
    {
        Lane();
        Ground();

        // The sphere reaches the crate's face at z 4.5 but not the prop.
        Collider[] found = Physics.OverlapSphere(new Vector3(0f, 0f, 3.6f), 1f, 1 << 0);
        Assert.Contains(found, c => c.gameObject.name == "Crate");
        Assert.DoesNotContain(found, c => c.gameObject.name == "Prop");

        // Just off a corner of the crate: the boxes overlap, the shapes do not.
        Assert.DoesNotContain(Physics.OverlapSphere(new Vector3(1.2f, 1.2f, 5f), 0.9f, 1 << 0), c => c.gameObject.name == "Crate");
    }

    [Theory]
    [InlineData(8, 3)]
    [InlineData(3, 3)]
    [InlineData(2, 2)] // as many as fit, the rest left out
    [InlineData(0, 0)]
    public void OverlapSphereNonAlloc_fills_the_callers_array_with_what_OverlapSphere_finds(int room, int expected)
    {
        // Three half-metre cubes at x = -1, 0 and 1 all lie within 2 m of the query's centre; Far,
        // 15 m further on, does not.
        for (int i = 0; i < 3; i++)
        {
            StaticBox("Crate" + i, new Vector3(i - 1f, 0f, 5f), new Vector3(0.5f, 0.5f, 0.5f));
        }

        StaticBox("Far", new Vector3(0f, 0f, 20f), Vector3.One);
        var results = new Collider[room];
        // The result is the number of entries written, not the number found: with room for 2 it is
        // 2 although three cubes are in reach.
        int n = Physics.OverlapSphereNonAlloc(new Vector3(0f, 0f, 5f), 2f, results);
        Assert.Equal(expected, n);
        Collider[] all = Physics.OverlapSphere(new Vector3(0f, 0f, 5f), 2f);
        Assert.Equal(3, all.Length);
        Assert.All(results.Take(n), c => Assert.Contains(c, all));
        // A centre that is not a number finds nothing instead of throwing.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(float.NaN, 0f, 5f), 2f, new Collider[4]));
    }

    [Fact]
    public void A_disabled_collider_is_not_hit_and_a_moved_one_is_hit_where_it_went()
    {
        BoxCollider crate = StaticBox("Crate", new Vector3(0f, 0f, 5f), Vector3.One);
        crate.enabled = false;
        // No step runs in between, so switching a collider off must reach the queries at once.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));

        crate.enabled = true;
        crate.transform.position = new Vector3(0f, 0f, 8f);
        Steps(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        // The cube's centre moved to 8, which puts its near face at 7.5.
        Assert.InRange(hit.distance, 7.49f, 7.51f);
    }

    [Fact]
    public void A_collider_scaled_by_code_is_hit_at_its_new_size()
    {
        BoxCollider crate = StaticBox("Crate", new Vector3(0f, 0f, 5f), Vector3.One);
        // Lets a step pass at the old size, so the scaling has to change a collider the world
        // already knows.
        Steps(1);
        crate.transform.localScale = new Vector3(4f, 4f, 4f);
        Steps(2);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit hit));
        // Four times 1 m gives a half width of 2, so the near face moves from 4.5 to 5 - 2 = 3.
        Assert.InRange(hit.distance, 2.99f, 3.01f);
    }

    [Fact]
    public void Named_layers_and_masks()
    {
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
        // The unknown name adds no bit, which leaves 1 | 4 = 5.
        Assert.Equal((1 << 0) | (1 << 2), LayerMask.GetMask("Default", "Ignore Raycast", "Nowhere"));
        Assert.Equal(0, Physics.DefaultRaycastLayers & (1 << 2));
    }

    [Fact]
    public void The_2D_world_moves_bodies_and_finds_colliders_at_a_point()
    {
        var icon = new GameObject("Icon");
        icon.transform.position = new Vector3(2f, 1f, 0f);
        icon.AddComponent<CircleCollider2D>().radius = 0.5f;
        Rigidbody2D rb = icon.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        var panel = new GameObject("Panel");
        panel.AddComponent<BoxCollider2D>().size = new Vector2(2f, 1f);

        // The point is about 0.36 m from the icon's centre, inside its 0.5 m radius. The panel
        // covers x from -1 to 1 and y from -0.5 to 0.5, so (0.9, -0.4) is inside and (1.1, 0) is
        // not.
        Assert.Equal("Icon", Physics2D.OverlapPoint(new Vector2(2.3f, 1.2f))?.gameObject.name);
        Assert.Equal("Panel", Physics2D.OverlapPoint(new Vector2(0.9f, -0.4f))?.gameObject.name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.1f, 0f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2.3f, 1.2f), 1 << 5));

        rb.velocity = new Vector2(1f, 0f);
        // 50 steps of 0.02 s at 1 m/s carry the icon 1 m, from x = 2 to 3.
        Steps(50);
        Assert.InRange(icon.transform.position.X, 2.99f, 3.01f);
    }
}
