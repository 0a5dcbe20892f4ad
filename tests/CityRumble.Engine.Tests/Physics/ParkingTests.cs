using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;

namespace CityRumble.Engine.Tests.Physics;

using Physics = CityRumble.Engine.Physics.Physics;

/// <summary>
/// Static colliders built during a load while switched off (parked) and switched on later: nothing sees them
/// before, they are where and what they are after, and whatever changed in between makes them anew.
/// </summary>
public sealed class ParkingTests : PhysicsTestBase
{
    private PhysicsSystem physics => PhysicsSystem.For(world);

    // A switched-off root holding a static wall: a 2 m cube at z = 5, its near face at z = 4.
    private (GameObject root, BoxCollider wall) ParkedWall()
    {
        var root = new GameObject("City");
        var wall = new GameObject("Wall");
        wall.transform.SetParent(root.transform, false);
        wall.transform.localPosition = new Vector3(0f, 0f, 5f);
        BoxCollider box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 2f);
        root.SetActive(false);
        Assert.Equal(1, physics.ParkInactiveStatics());
        return (root, box);
    }

    public static TheoryData<string, float?, long, long> Changes => new()
    {
        // What happens while parked; where a ray along +z from the origin then meets it; built anew; taken as parked.
        { "nothing", 4f, 0, 1 },
        { "moved", 7f, 1, 0 },
        { "resized", 3f, 1, 0 },
        { "made a trigger", null, 0, 0 },
        { "switched off itself", null, 0, 0 },
        { "given a body above", 4f, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_parked_wall_is_unseen_until_switched_on_and_then_as_it_is_now(string change, float? hitAt, long built, long unparked)
    {
        (GameObject root, BoxCollider wall) = ParkedWall();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f), "a parked wall is hit");
        Assert.Empty(Physics.OverlapSphere(new Vector3(0f, 0f, 5f), 0.5f));
        switch (change)
        {
            case "moved":
                root.transform.position = new Vector3(0f, 0f, 3f);
                break;
            case "resized":
                wall.size = new Vector3(4f, 4f, 4f);
                break;
            case "made a trigger":
                wall.isTrigger = true;
                break;
            case "switched off itself":
                wall.enabled = false;
                break;
            case "given a body above":
                root.AddComponent<Rigidbody>().isKinematic = true;
                break;
        }

        long builtBefore = physics.staticsBuilt;
        long unparkedBefore = physics.collidersUnparked;
        root.SetActive(true);
        Steps(1);

        bool hit = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit h, 100f);
        Assert.Equal(hitAt is not null, hit);
        if (hitAt is { } at)
        {
            Assert.InRange(h.distance, at - 0.01f, at + 0.01f);
            Assert.Same(wall, h.collider);
        }

        Assert.Equal(built, physics.staticsBuilt - builtBefore);
        Assert.Equal(unparked, physics.collidersUnparked - unparkedBefore);
        Assert.Equal(change == "switched off itself" ? 1 : 0, physics.parkedCount);
    }

    [Fact]
    public void A_parked_wall_destroyed_leaves_nothing_behind()
    {
        (GameObject root, _) = ParkedWall();
        int bodies = physics.jworld.RigidBodies.Count;
        EngineObject.Destroy(root);
        Steps(1);
        Assert.Equal(0, physics.parkedCount);
        Assert.Equal(bodies - 1, physics.jworld.RigidBodies.Count);
    }

    [Fact]
    public void A_body_moving_under_a_parked_floor_stands_on_it_once_it_is_switched_on()
    {
        var city = new GameObject("City");
        BoxCollider floor = Ground();
        floor.transform.SetParent(city.transform, true);
        city.SetActive(false);
        physics.ParkInactiveStatics();

        // A box hovering without gravity, its bottom 5 cm into where the floor will be.
        Rigidbody box = Body("Box", new Vector3(0f, 0.45f, 0f), gravity: false);
        Steps(5);
        Assert.Equal(0.45f, box.transform.position.Y, 4);
        city.SetActive(true);
        Steps(40);

        // The floor pushed it up and out; a floor that never met it would have left it where it was.
        Assert.True(box.transform.position.Y > 0.48f, $"the box is at {box.transform.position.Y}");
    }

    [Fact]
    public void Only_static_enabled_solids_under_switched_off_objects_are_parked()
    {
        var root = new GameObject("Off");
        var solid = new GameObject("Solid");
        solid.transform.SetParent(root.transform, false);
        solid.AddComponent<BoxCollider>();
        var zone = new GameObject("Zone");
        zone.transform.SetParent(root.transform, false);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var off = new GameObject("OffSelf");
        off.transform.SetParent(root.transform, false);
        off.AddComponent<BoxCollider>().enabled = false;
        var mover = new GameObject("Mover");
        mover.transform.SetParent(root.transform, false);
        mover.AddComponent<Rigidbody>();
        var part = new GameObject("Part");
        part.transform.SetParent(mover.transform, false);
        part.AddComponent<SphereCollider>();
        root.SetActive(false);
        StaticBox("OnAlready", new Vector3(0f, 0f, 20f), Vector3.One);

        Assert.Equal(1, physics.ParkInactiveStatics());
        Assert.Equal(0, physics.ParkInactiveStatics());
    }
}
