/*
 * Builds a small cast of walkers in the test world and checks which ones
 * `world.Registry<Walker>()` lists, and in what order. The theory registers a scene, builds the
 * cast, applies one named change, runs a second of frames and compares the names in the registry
 * with the expected ones. Each change runs twice, with the registry first asked for before the
 * cast exists or only at the end. A separate test loops over the registry to measure allocation
 * and to wake a walker in mid-loop.
 */
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Tests.Core;

/// <summary>
/// The world's list of the behaviours of a type: those that woke and are not destroyed, in the order
/// they woke, whether switched off or on an inactive object; the same whether asked for before or after.
/// </summary>
public sealed class BehaviourRegistryTests : EngineTestBase
{
    private class Walker : Behaviour
    {
    }

    /// <summary>
    /// Derives from Walker, so that a registry asked for by the base type has to pick up a subclass
    /// too.
    /// </summary>
    private sealed class Runner : Walker
    {
    }

    private sealed class Other : Behaviour
    {
    }

    /// <summary>
    /// Holds the cast by name, so that a test can reach an object the registry leaves out, such as
    /// the sleeping Cat or the template Eve.
    /// </summary>
    private readonly Dictionary<string, GameObject> made = [];

    // "Ann" walks, "Bob" stands with his walker switched off, "Cat" is a runner (a kind of walker) on an
    // object not yet active, "Dan" has nothing of the kind, "Eve" is a walker on a template.
    private void Build() => world.Build(() =>
    {
        made["Ann"] = new GameObject("Ann");
        made["Ann"].AddComponent<Walker>();
        made["Bob"] = new GameObject("Bob");
        made["Bob"].AddComponent<Walker>().enabled = false;
        made["Cat"] = new GameObject("Cat");
        // Cat is switched off before its runner is added, so the runner has not woken when the
        // build ends and stays out of the list until a test activates the object.
        made["Cat"].SetActive(false);
        made["Cat"].AddComponent<Runner>();
        made["Dan"] = new GameObject("Dan");
        made["Dan"].AddComponent<Other>();
        made["Eve"] = GameObject.CreateTemplate("Eve");
        made["Eve"].AddComponent<Walker>();
    });

    /// <summary>
    /// Pairs each change with the names expected after it. Order follows waking and not creation:
    /// Cat is created before the copy of Ann but activated after it, so the row ends with
    /// "Ann(Clone)", "Cat".
    /// </summary>
    public static TheoryData<string, bool, string[]> Changes()
    {
        var data = new TheoryData<string, bool, string[]>();
        foreach (bool askedFirst in new[] { true, false })
        {
            data.Add("nothing", askedFirst, ["Ann", "Bob"]);
            data.Add("Cat's object activated", askedFirst, ["Ann", "Bob", "Cat"]);
            data.Add("Ann's object deactivated", askedFirst, ["Ann", "Bob"]);
            data.Add("Bob's walker switched on and off", askedFirst, ["Ann", "Bob"]);
            data.Add("Ann's walker destroyed", askedFirst, ["Bob"]);
            data.Add("Bob's object destroyed", askedFirst, ["Ann"]);
            data.Add("Ann's object destroyed after a delay", askedFirst, ["Bob"]);
            data.Add("a copy of Eve made", askedFirst, ["Ann", "Bob", "Eve(Clone)"]);
            data.Add("a copy of Ann made, then Cat activated", askedFirst, ["Ann", "Bob", "Ann(Clone)", "Cat"]);
            data.Add("the scene loaded again", askedFirst, ["Fay"]);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void It_lists_the_woken_and_living_in_the_order_they_woke(string change, bool askedFirst, string[] expected)
    {
        // Adding the scene only registers its builder. Fay appears when the scene is loaded, which
        // is why the other rows do not expect her.
        world.AddScene("Street", _ => new GameObject("Fay").AddComponent<Walker>());
        // The early request comes before any walker exists, so this registry has to take in the
        // walkers as they wake, while a late one has to find those already awake.
        BehaviourRegistry<Walker>? early = askedFirst ? world.Registry<Walker>() : null;
        Build();
        switch (change)
        {
            case "Cat's object activated":
                made["Cat"].SetActive(true);
                break;
            case "Ann's object deactivated":
                made["Ann"].SetActive(false);
                break;
            case "Bob's walker switched on and off":
                // The walker ends as it began, switched off, and Bob keeps his place: switching is
                // not a wake and must not add him a second time or move him.
                made["Bob"].GetComponent<Walker>()!.enabled = true;
                made["Bob"].GetComponent<Walker>()!.enabled = false;
                break;
            case "Ann's walker destroyed":
                EngineObject.Destroy(made["Ann"].GetComponent<Walker>());
                break;
            case "Bob's object destroyed":
                EngineObject.Destroy(made["Bob"]);
                break;
            case "Ann's object destroyed after a delay":
                EngineObject.Destroy(made["Ann"], 0.5f);
                break;
            case "a copy of Eve made":
                EngineObject.Instantiate(made["Eve"]);
                break;
            case "a copy of Ann made, then Cat activated":
                EngineObject.Instantiate(made["Ann"]);
                made["Cat"].SetActive(true);
                break;
            case "the scene loaded again":
                world.LoadSceneNow("Street");
                break;
        }

        // One second covers both kinds of destruction: a plain Destroy takes effect at the end of
        // a frame, and the delayed one falls due after 0.5 s.
        RunSeconds(1f);
        BehaviourRegistry<Walker> registry = world.Registry<Walker>();
        if (early is not null)
        {
            // Asking again must hand back the same registry, so a system may keep the one it got
            // at the start.
            Assert.Same(early, registry);
        }

        var names = new List<string>();
        foreach (Walker w in registry)
        {
            names.Add(w.gameObject.name);
        }

        Assert.Equal(expected, names);
        // The count is checked apart from the loop, since a destroyed walker that the loop skips
        // could still be counted.
        Assert.Equal(expected.Length, registry.count);
        Assert.All(names, n => Assert.NotEqual("Dan", n));
    }

    [Fact]
    public void Going_through_it_allocates_nothing_and_a_wake_during_the_loop_joins_at_the_end()
    {
        BehaviourRegistry<Walker> registry = world.Registry<Walker>();
        Build();
        int seen = 0;
        // This first pass runs before the measurement, so that one-time costs of the loop are not
        // charged to the rounds below.
        foreach (Walker w in registry)
        {
            seen += w.gameObject.name.Length;
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 100; round++)
        {
            foreach (Walker w in registry)
            {
                seen += w.gameObject.name.Length;
            }

            for (int i = 0; i < registry.count; i++)
            {
                seen += registry[i].gameObject.name.Length;
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Ann and Bob have three letters each, so a pass adds 6. There is one pass before the
        // measurement and two in each of the 100 rounds, which makes 201.
        Assert.Equal(6 * 201, seen);

        var visited = new List<string>();
        foreach (Walker w in registry)
        {
            visited.Add(w.gameObject.name);
            if (visited.Count == 1)
            {
                // Cat wakes while the loop stands on Ann. The loop must go on and reach Cat last,
                // where the enumerator of a plain List would throw because the list had changed.
                made["Cat"].SetActive(true);
            }
        }

        Assert.Equal(["Ann", "Bob", "Cat"], visited);
    }
}
