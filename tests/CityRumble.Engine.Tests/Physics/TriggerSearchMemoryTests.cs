using System.Numerics;
using System.Runtime.CompilerServices;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;

namespace CityRumble.Engine.Tests.Physics;

/// <summary>
/// What the trigger search keeps between steps: once a crowd of triggers and bodies is destroyed, nothing
/// of it stays reachable through the search, however few triggers the later steps have.
/// </summary>
public sealed class TriggerSearchMemoryTests : PhysicsTestBase
{
    [Theory]
    [InlineData("one trigger left", 1)]
    [InlineData("no trigger left", 0)]
    public void A_destroyed_crowd_is_not_kept_alive_by_the_search_of_later_steps(string left, int keep)
    {
        List<WeakReference> crowd = Crowd(24);
        for (int i = 0; i < keep; i++)
        {
            Trigger($"Stays {i}", new Vector3(50f + (i * 3f), 0f, 0f));
            Body("Stays near", new Vector3(50f + (i * 3f), 0f, 0.3f), gravity: false).isKinematic = true;
        }

        Steps(3);
        DestroyAll(crowd);
        Steps(3);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int alive = crowd.Count(w => w.IsAlive);
        Assert.True(alive == 0, $"{left}: {alive} of {crowd.Count} destroyed objects still reachable");
    }

    // Built out of the test's frame, so that no local of the test holds on to them.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<WeakReference> Crowd(int n)
    {
        var made = new List<WeakReference>();
        for (int i = 0; i < n; i++)
        {
            var at = new Vector3(i * 4f, 0f, 0f);
            Rigidbody trigger = Trigger($"Fist {i}", at);
            Rigidbody target = Body($"Target {i}", at + new Vector3(0.3f, 0f, 0f), gravity: false);
            target.gameObject.AddComponent<PhysicsRecorder>();
            made.Add(new WeakReference(trigger.gameObject));
            made.Add(new WeakReference(target.gameObject));
        }

        return made;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DestroyAll(List<WeakReference> crowd)
    {
        foreach (WeakReference w in crowd)
        {
            if (w.Target is GameObject go)
            {
                EngineObject.Destroy(go);
            }
        }
    }

    private static Rigidbody Trigger(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        SphereCollider sphere = go.AddComponent<SphereCollider>();
        sphere.radius = 0.3f;
        sphere.isTrigger = true;
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        return body;
    }
}
