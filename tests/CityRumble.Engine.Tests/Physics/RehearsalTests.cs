using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Testing;

namespace CityRumble.Engine.Tests.Physics;

/// <summary>
/// The load's physics rehearsal steps a world of its own: a pile that tumbles after it falls exactly as
/// one that tumbled before it, however many bodies and shapes the process has made in between.
/// </summary>
public sealed class RehearsalTests
{
    [Fact]
    public void A_pile_falls_the_same_before_and_after_the_rehearsal()
    {
        Vector3[] before = Pile();
        PhysicsRehearsal.Run();
        Assert.True(PhysicsRehearsal.rehearsed);
        Vector3[] after = Pile();

        // It did tumble: the top of the pile came down most of the way.
        Assert.True(before[^1].Y < 4f, $"the top body stayed at {before[^1].Y}");
        Assert.Equal(before, after);
    }

    // Boxes, spheres and capsules dropped askew on a slab and on each other, with a kinematic post among them.
    private static Vector3[] Pile()
    {
        using var driver = new GameDriver(seed: 2);
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        var post = new GameObject("Post");
        post.transform.position = new Vector3(0.3f, 1f, 0.2f);
        post.AddComponent<CapsuleCollider>();
        post.AddComponent<Rigidbody>().isKinematic = true;
        var bodies = new List<Transform>();
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject($"Body{i}");
            go.transform.position = new Vector3((i % 4) * 0.35f, 0.6f + (i * 0.55f), (i % 3) * 0.3f);
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, i * 0.3f, i * 0.2f);
            _ = (i % 3) switch
            {
                0 => (Collider)go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            go.AddComponent<Rigidbody>();
            bodies.Add(go.transform);
        }

        driver.RunFrames(150, 0.02f);
        return [.. bodies.Select(t => t.position)];
    }
}
