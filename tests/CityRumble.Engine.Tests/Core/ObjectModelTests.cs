/*
 * Checks the object model: templates and copies, lookup by name, tag and type, searches through
 * the hierarchy, destruction and reparenting. The copying tests start from MakeTemplate, whose
 * Holder refers to objects inside its own tree, and compare the copy's fields with the template's.
 * Holder also counts its Awake and OnDestroy calls, which shows whether an object has woken or
 * gone. The test of mass destruction uses Recorder instead and compares the order of updates with
 * the order of creation.
 */
using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Tests.Core;

public class ObjectModelTests : EngineTestBase
{
    /// <summary>
    /// Builds a root with one child and a Holder on each. The root's Holder points at the child in
    /// three ways, directly, through a component and inside an array, so a copy has to redirect
    /// each kind of reference.
    /// </summary>
    private static GameObject MakeTemplate()
    {
        GameObject root = GameObject.CreateTemplate("Fighter");
        root.tag = "Player";
        var hand = new GameObject("Hand", root.transform);
        hand.transform.localPosition = new Vector3(0.5f, 1f, 0f);
        hand.tag = "fightingOrgan";
        Holder h = root.AddComponent<Holder>();
        h.hand = hand;
        h.handHolder = hand.AddComponent<Holder>();
        h.names = ["a", "b"];
        h.parts = [hand];
        h.hp = 80;
        return root;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(60)]
    public void Objects_destroyed_among_many_leave_the_rest_found_and_updating_in_creation_order(int destroyed)
    {
        // A few holes are left in the lists for a while; many close them up at once.
        var journal = new List<string>();
        List<GameObject> all = [.. Enumerable.Range(0, 100).Select(i => new GameObject("o" + i))];
        foreach (GameObject go in all)
        {
            Recorder r = go.AddComponent<Recorder>();
            r.label = go.name;
            r.journal = journal;
        }

        RunFrames(1);
        // 7 and 100 share no factor, so the indexes differ and are scattered over the list: three
        // give 0, 7 and 14. Index 7 is included in both rows, which the search for "o7" below
        // relies on.
        var gone = Enumerable.Range(0, destroyed).Select(i => i * 7 % 100).ToHashSet();
        foreach (int i in gone)
        {
            EngineObject.Destroy(all[i]);
        }

        // Destroy takes effect at the end of a frame, so this frame has to run before the objects
        // are gone.
        RunFrames(1);
        for (int round = 0; round < 2; round++)
        {
            var late = new GameObject("late" + round);
            Recorder r = late.AddComponent<Recorder>();
            r.label = late.name;
            r.journal = journal;
            RunFrames(1);
            if (round == 0)
            {
                // One more goes between the newcomers.
                int next = Enumerable.Range(0, all.Count).First(i => !gone.Contains(i));
                EngineObject.Destroy(all[next]);
                gone.Add(next);
            }
        }

        // Cleared so that the journal holds a single frame, in which each survivor must update
        // once and in order of creation.
        journal.Clear();
        RunFrames(1);
        List<string> expected = [.. all.Where((g, i) => !gone.Contains(i)).Select(g => g.name), "late0", "late1"];
        Assert.Equal(expected, world.AllObjects().Select(g => g.name));
        Assert.Equal(expected, journal.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)).Select(e => e.Split(':')[1].Split('.')[0]));
        Assert.Null(GameObject.Find("o7"));
        Assert.NotNull(GameObject.Find("late0"));
    }

    [Fact]
    public void A_template_never_wakes_and_is_not_found()
    {
        GameObject t = MakeTemplate();
        RunFrames(2);
        Assert.False(t.activeInHierarchy);
        // GetComponent still works on a template. Only waking and the world's lookups pass it by.
        Assert.Equal(0, t.GetComponent<Holder>()!.awakeCount);
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Empty(world.AllObjects());
    }

    [Fact]
    public void Instantiate_copies_the_tree_remaps_inner_references_and_wakes_the_copy()
    {
        GameObject t = MakeTemplate();
        GameObject outside = new("Outside");
        // Points outside the template's tree, so the copy must keep this very object where the
        // inner references are redirected.
        t.GetComponent<Holder>()!.external = outside;

        GameObject copy = EngineObject.Instantiate(t, new Vector3(10, 0, 5), Quaternion.Identity);
        Holder h = copy.GetComponent<Holder>()!;

        Assert.Equal("Fighter(Clone)", copy.name);
        Assert.Equal(new Vector3(10, 0, 5), copy.transform.position);
        Assert.Equal(80, h.hp);
        Assert.NotSame(t.transform.GetChild(0).gameObject, h.hand);
        Assert.Same(copy.transform.GetChild(0).gameObject, h.hand);
        Assert.Same(h.hand!.GetComponent<Holder>(), h.handHolder);
        Assert.NotNull(h.parts);
        Assert.Same(h.hand, h.parts![0]);
        Assert.Same(outside, h.external);
        // The list is a new one with equal contents, so a change to the copy's names does not
        // reach the template.
        Assert.NotSame(t.GetComponent<Holder>()!.names, h.names);
        Assert.Equal(["a", "b"], h.names!);
        // The hand keeps its local offset: (0.5, 1, 0) from a root at (10, 0, 5) gives (10.5, 1,
        // 5).
        Assert.Equal(new Vector3(10.5f, 1f, 5f), h.hand.transform.position);
        Assert.Equal(1, h.awakeCount);
        // The fields must be copied before Awake runs. Otherwise hpInAwake would be 0 while hp
        // reads 80.
        Assert.Equal(80, h.hpInAwake);
        Assert.Same(copy, GameObject.FindWithTag("Player"));
        Assert.Same(h.hand, GameObject.FindWithTag("fightingOrgan"));
        Assert.Equal(0, t.GetComponent<Holder>()!.awakeCount);
    }

    [Fact]
    public void Copies_do_not_share_run_time_state()
    {
        GameObject t = MakeTemplate();
        Holder a = EngineObject.Instantiate(t).GetComponent<Holder>()!;
        Holder b = EngineObject.Instantiate(t).GetComponent<Holder>()!;
        // Both copies exist before the list is changed, so if they shared one list the new entry
        // would show up in b.
        a.RunTimeList.Add(1);
        Assert.Empty(b.RunTimeList);
    }

    [Fact]
    public void Find_by_name_tag_and_type_sees_only_active_objects()
    {
        GameObject a = new("A") { tag = "Human" };
        GameObject b = new("B") { tag = "Human" };
        b.AddComponent<Holder>();
        Assert.Same(a, GameObject.Find("A"));
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Human").Length);
        Assert.NotNull(EngineObject.FindObjectOfType<Holder>());

        b.SetActive(false);
        // The tag changes after both objects were found under "Human". Lookup must follow the
        // change, and with b inactive nothing is left under the old tag.
        a.tag = "Vehicle";
        Assert.Null(GameObject.FindWithTag("Human"));
        Assert.Same(a, GameObject.FindWithTag("Vehicle"));
        Assert.Null(EngineObject.FindObjectOfType<Holder>());
        Assert.NotNull(EngineObject.FindObjectOfType<Holder>(includeInactive: true));
        Assert.Null(GameObject.Find("B"));

        // The list form clears what the caller's list held and keeps to the same rule.
        var into = new List<GameObject> { b, b };
        Assert.Equal(1, GameObject.FindGameObjectsWithTag("Vehicle", into));
        Assert.Same(a, Assert.Single(into));
        Assert.Equal(0, GameObject.FindGameObjectsWithTag("Human", into));
        Assert.Empty(into);
    }

    [Fact]
    public void Components_in_children_and_parent()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        Holder h = leaf.AddComponent<Holder>();
        Assert.Same(h, root.GetComponentInChildren<Holder>());
        Assert.Same(h, leaf.GetComponentInParent<Holder>());
        Assert.Same(leaf.transform, root.transform.Find("mid/leaf"));
        // A bare name is looked for below the direct children as well: leaf is a grandchild of
        // root.
        Assert.Same(leaf.transform, root.transform.Find("leaf"));
        mid.SetActive(false);
        // Leaf itself was not switched off. Its inactive parent is enough to hide it from the
        // search unless inactive objects are asked for.
        Assert.Null(root.GetComponentInChildren<Holder>());
        Assert.Same(h, root.GetComponentInChildren<Holder>(includeInactive: true));
    }

    [Fact]
    public void A_destroyed_object_equals_null()
    {
        var go = new GameObject("x");
        Holder h = go.AddComponent<Holder>();
        // Takes effect at once, so the checks below need no frame in between.
        EngineObject.DestroyImmediate(go);
        Assert.True(go == null);
        Assert.True(h == null);
        Assert.False(go);
        // The C# object outlives the engine's destruction, so its plain fields can still be read
        // through the reference. OnDestroy must have run just once.
        Assert.Equal(1, h!.destroyCount);
    }

    [Fact]
    public void Child_keeps_its_world_position_when_reparented()
    {
        var a = new GameObject("a");
        a.transform.position = new Vector3(5, 0, 0);
        // The quarter turn makes b's local position differ from its world offset of (0, 0, 1). If
        // that offset were used as the local position, the turn would swing b to (6, 0, 0).
        a.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var b = new GameObject("b");
        b.transform.position = new Vector3(5, 0, 1);
        b.transform.SetParent(a.transform, true);
        Assert.Equal(5f, b.transform.position.X, 4);
        Assert.Equal(1f, b.transform.position.Z, 4);
        a.transform.position = new Vector3(0, 0, 0);
        // Moving the parent 5 to the left must carry the child along, which shows that it is
        // attached and not merely left where it stood.
        Assert.Equal(0f, b.transform.position.X, 4);
    }

    private sealed class Holder : Behaviour
    {
        public GameObject? hand;
        public Holder? handHolder;
        public GameObject? external;
        public List<string>? names;
        public GameObject[]? parts;
        public int hp;
        public int awakeCount;
        public int hpInAwake;
        public int destroyCount;

        /// <summary>
        /// Set up by the instance itself and never assigned from outside, as run-time state would
        /// be, unlike the public fields that MakeTemplate fills.
        /// </summary>
        internal List<int> RunTimeList { get; } = [];

        public override void Awake()
        {
            awakeCount++;
            // Notes hp at the moment of waking, so that a test can tell whether the fields were
            // already in place.
            hpInAwake = hp;
        }

        public override void OnDestroy() => destroyCount++;
    }
}
