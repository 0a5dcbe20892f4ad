using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.Tests.Physics;

/// <summary>
/// The trigger pass against a plain check of every trigger against every collider, step by step, in
/// seeded scenes where things move, fall asleep, are handed between bodies, switched off and on.
/// </summary>
public sealed class TriggerReferenceTests : PhysicsTestBase
{
    private const int SceneCount = 16;
    private const int StepCount = 300;

    /// <summary>Writes down every trigger callback its object hears, with the step it came in.</summary>
    private sealed class TriggerLog : Behaviour
    {
        public List<string> sink = null!;

        public override void OnTriggerEnter(Collider other) => sink.Add(Line("enter", other));

        public override void OnTriggerStay(Collider other) => sink.Add(Line("stay", other));

        public override void OnTriggerExit(Collider other) => sink.Add(Line("exit", other));

        private string Line(string kind, Collider other) => $"{gameObject.name} {kind} {other.gameObject.name}/{other.GetType().Name}";
    }

    private sealed class Scene
    {
        public readonly List<Collider> colliders = [];
        public readonly List<Rigidbody> movers = [];
        public readonly List<Rigidbody> characters = [];
        public readonly List<GameObject> hands = [];
        public readonly List<Rigidbody> dynamics = [];
        public readonly List<Collider> statics = [];
        public readonly List<string> heard = [];
        private int names;

        public string Name(string what) => $"{what}{names++}";
    }

    // A close crowd under a district zone, and a spread-out one without it, where most fists are far from
    // anything that listens and forearms (some scaled) hang between the arm and the hand.
    public static TheoryData<int, float, bool> Seeds()
    {
        var data = new TheoryData<int, float, bool>();
        foreach (int seed in Enumerable.Range(1, SceneCount))
        {
            data.Add(seed, 12f, true);
        }

        foreach (int seed in Enumerable.Range(101, SceneCount / 2))
        {
            data.Add(seed, 40f, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_enter_stay_and_exit_matches_a_check_of_every_trigger_against_every_collider(int seed, float spread, bool district)
    {
        var random = new System.Random(seed);
        PhysicsSystem physics = PhysicsSystem.For(world);
        physics.IgnoreLayerCollision(3, 4, true);
        Scene scene = Build(random, spread, district);

        var inside = new HashSet<(Collider, Collider)>();
        var found = new List<Collider>();
        int pairsSeen = 0;
        for (int step = 0; step < StepCount; step++)
        {
            Stir(scene, random, step, spread);
            scene.heard.Clear();
            int before = physics.stepsTaken;
            driver.Frame(Step);
            Assert.Equal(before + 1, physics.stepsTaken);

            var now = new HashSet<(Collider, Collider)>();
            var live = scene.colliders.Where(Live).ToList();
            foreach (Collider t in live.Where(c => c.isTrigger))
            {
                TriggerSearch.OverlapsNow(t, live, found);
                foreach (Collider c in found)
                {
                    (Collider, Collider) pair = Order(t, c);
                    if (Pairs(physics, pair.Item1, pair.Item2))
                    {
                        now.Add(pair);
                    }
                }
            }

            var expected = new List<string>();
            foreach ((Collider a, Collider b) in now)
            {
                Expect(expected, a, b, inside.Contains((a, b)) ? "stay" : "enter");
            }

            foreach ((Collider a, Collider b) in inside.Where(p => !now.Contains(p)))
            {
                Expect(expected, a, b, "exit");
            }

            expected.Sort(StringComparer.Ordinal);
            var heard = scene.heard.ToList();
            heard.Sort(StringComparer.Ordinal);
            if (!expected.SequenceEqual(heard))
            {
                var differing = heard.Except(expected).Concat(expected.Except(heard)).ToList();
                string pairs = string.Join("\n", inside.Concat(now).Distinct()
                    .Where(p => differing.Exists(e => e.Contains(p.Item1.gameObject.name, StringComparison.Ordinal) && e.Contains(p.Item2.gameObject.name, StringComparison.Ordinal)))
                    .Select(p => $"{Describe(p.Item1)} | {Describe(p.Item2)}"));
                Assert.Fail($"seed {seed}, step {step}:\n missing: {string.Join("; ", expected.Except(heard))}\n extra: {string.Join("; ", heard.Except(expected))}\n{pairs}");
            }

            inside = now;
            pairsSeen += now.Count;
        }

        // The scenes are busy enough to say something.
        Assert.True(pairsSeen > StepCount, $"only {pairsSeen} pair-steps");
    }

    private static string Describe(Collider c) =>
        $"{c.gameObject.name}/{c.GetType().Name} in {c.bounds.min}..{c.bounds.max} body {c.attachedRigidbody?.gameObject.name ?? "none"}";

    private static bool Live(Collider c) => !c.isDestroyed && c.isAttached && c.enabled && c.gameObject.activeInHierarchy;

    private static (Collider, Collider) Order(Collider a, Collider b) => a.instanceId < b.instanceId ? (a, b) : (b, a);

    /// <summary>The rules: a body on at least one side, not one hierarchy, layers that meet, and someone to hear.</summary>
    private static bool Pairs(PhysicsSystem physics, Collider a, Collider b)
    {
        Rigidbody? ra = a.attachedRigidbody;
        Rigidbody? rb = b.attachedRigidbody;
        if (ra is null && rb is null)
        {
            return false;
        }

        if (ra is not null && rb is not null && (ReferenceEquals(ra, rb) || ra.transform.IsChildOf(rb.transform) || rb.transform.IsChildOf(ra.transform)))
        {
            return false;
        }

        if (physics.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer))
        {
            return false;
        }

        return Receivers(a).Any() || Receivers(b).Any();
    }

    private static IEnumerable<TriggerLog> Receivers(Collider c)
    {
        foreach (TriggerLog l in c.gameObject.GetComponents<TriggerLog>())
        {
            yield return l;
        }

        Rigidbody? rb = c.attachedRigidbody;
        if (rb is not null && !ReferenceEquals(rb.gameObject, c.gameObject))
        {
            foreach (TriggerLog l in rb.gameObject.GetComponents<TriggerLog>())
            {
                yield return l;
            }
        }
    }

    private static void Expect(List<string> expected, Collider a, Collider b, string kind)
    {
        foreach ((Collider self, Collider other) in new[] { (a, b), (b, a) })
        {
            foreach (TriggerLog l in Receivers(self))
            {
                if (l.gameObject.activeInHierarchy)
                {
                    expected.Add($"{l.gameObject.name} {kind} {other.gameObject.name}/{other.GetType().Name}");
                }
            }
        }
    }

    private Scene Build(System.Random random, float spread, bool withDistrict)
    {
        var scene = new Scene();
        float Range(float lo, float hi) => lo + ((float)random.NextDouble() * (hi - lo));
        Vector3 Spot(float y) => new(Range(-spread, spread), y, Range(-spread, spread));
        void Listen(GameObject go, double chance)
        {
            if (random.NextDouble() < chance)
            {
                go.AddComponent<TriggerLog>().sink = scene.heard;
            }
        }

        int Layer() => random.Next(5) switch { 0 => 3, 1 => 4, _ => 0 };

        // The ground: a solid slab and, over part of it, a mesh of many triangles.
        BoxCollider ground = Ground(5f * spread);
        ground.gameObject.name = scene.Name("ground");
        scene.colliders.Add(ground);
        var street = new GameObject(scene.Name("street"));
        street.transform.position = new Vector3(6f, 0.02f, 6f);
        street.transform.localScale = new Vector3(1.5f, 1f, 1.5f);
        MeshCollider mesh = street.AddComponent<MeshCollider>();
        mesh.sharedMesh = PrimitiveMeshes.Create(PrimitiveType.Plane);
        scene.colliders.Add(mesh);
        Listen(street, 0.5);

        // Static zones and solids, a few listening; one zone bigger than the whole scene.
        for (int i = 0; i < 10; i++)
        {
            bool zone = i % 2 == 0;
            var go = new GameObject(scene.Name(zone ? "zone" : "wall")) { layer = Layer() };
            go.transform.position = Spot(Range(0.2f, 1.5f));
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll(Range(0f, 3f), 0f, 0f);
            BoxCollider box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(Range(0.5f, 4f), Range(0.5f, 2f), Range(0.5f, 4f));
            box.isTrigger = zone;
            Listen(go, zone ? 0.6 : 0.3);
            scene.colliders.Add(box);
            scene.statics.Add(box);
        }

        if (withDistrict)
        {
            var district = new GameObject(scene.Name("district"));
            BoxCollider wide = district.AddComponent<BoxCollider>();
            wide.size = new Vector3(80f, 6f, 80f);
            wide.isTrigger = true;
            Listen(district, 0.5);
            scene.colliders.Add(wide);
        }

        // Characters: a kinematic body with a capsule and a blow volume, limbs below it with fists, some
        // limbs bodies of their own (a rag doll's), some not.
        for (int i = 0; i < (withDistrict ? 8 : 24); i++)
        {
            var guy = new GameObject(scene.Name("guy")) { layer = Layer() };
            guy.transform.position = Spot(1f);
            Rigidbody body = guy.AddComponent<Rigidbody>();
            body.isKinematic = true;
            CapsuleCollider capsule = guy.AddComponent<CapsuleCollider>();
            capsule.radius = 0.35f;
            capsule.height = 1.8f;
            scene.colliders.Add(capsule);
            if (random.NextDouble() < 0.7)
            {
                SphereCollider volume = guy.AddComponent<SphereCollider>();
                volume.radius = Range(0.5f, 1.2f);
                volume.isTrigger = true;
                scene.colliders.Add(volume);
            }

            Listen(guy, 0.6);
            scene.characters.Add(body);
            for (int k = 0; k < 2; k++)
            {
                var arm = new GameObject(scene.Name("arm"), guy.transform);
                arm.transform.localPosition = new Vector3(k == 0 ? 0.4f : -0.4f, 0.3f, 0f);
                if (random.NextDouble() < 0.6)
                {
                    arm.AddComponent<Rigidbody>().isKinematic = true;
                }

                Transform holder = arm.transform;
                if (!withDistrict && random.NextDouble() < 0.6)
                {
                    var forearm = new GameObject(scene.Name("forearm"), arm.transform);
                    forearm.transform.localPosition = new Vector3(0f, -0.25f, 0.1f);
                    forearm.transform.localRotation = Quaternion.CreateFromYawPitchRoll(Range(-1f, 1f), Range(-1f, 1f), 0f);
                    if (random.NextDouble() < 0.3)
                    {
                        forearm.transform.localScale = new Vector3(Range(0.5f, 2.5f), Range(0.5f, 2.5f), Range(0.5f, 2.5f));
                    }

                    holder = forearm.transform;
                }

                var hand = new GameObject(scene.Name("hand"), holder) { layer = Layer() };
                hand.transform.localPosition = new Vector3(0f, -0.2f, Range(0.1f, 0.8f));
                SphereCollider fist = hand.AddComponent<SphereCollider>();
                fist.radius = Range(0.08f, 0.3f);
                fist.isTrigger = true;
                Listen(hand, 0.3);
                scene.colliders.Add(fist);
                scene.hands.Add(hand);
            }
        }

        // Loose things that fall, tumble and go to sleep, some carrying a trigger of their own.
        for (int i = 0; i < 12; i++)
        {
            var go = new GameObject(scene.Name("crate")) { layer = Layer() };
            go.transform.position = Spot(Range(0.5f, 4f));
            Collider solid = random.Next(2) == 0 ? go.AddComponent<BoxCollider>() : go.AddComponent<SphereCollider>();
            scene.colliders.Add(solid);
            Rigidbody rb = go.AddComponent<Rigidbody>();
            scene.dynamics.Add(rb);
            Listen(go, 0.4);
            if (random.NextDouble() < 0.4)
            {
                var sensor = new GameObject(scene.Name("sensor"), go.transform);
                SphereCollider s = sensor.AddComponent<SphereCollider>();
                s.radius = Range(0.6f, 1.5f);
                s.isTrigger = true;
                Listen(sensor, 0.5);
                scene.colliders.Add(s);
            }
        }

        // Kinematic triggers on their own (pickups carried about, a moving blast).
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject(scene.Name("pickup")) { layer = Layer() };
            go.transform.position = Spot(Range(0.3f, 2f));
            SphereCollider s = go.AddComponent<SphereCollider>();
            s.radius = Range(0.2f, 1f);
            s.isTrigger = true;
            Rigidbody rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            scene.movers.Add(rb);
            Listen(go, 0.5);
            scene.colliders.Add(s);
        }

        return scene;
    }

    /// <summary>Some of the things a game does between steps, at random.</summary>
    private static void Stir(Scene scene, System.Random random, int step, float spread)
    {
        float Range(float lo, float hi) => lo + ((float)random.NextDouble() * (hi - lo));
        Vector3 Drift() => new(Range(-0.25f, 0.25f), 0f, Range(-0.25f, 0.25f));

        // Characters walk (some stand still for long spells, so their poses are kept), pickups drift.
        foreach (Rigidbody guy in scene.characters)
        {
            if ((guy.instanceId + (step / 40)) % 3 != 0)
            {
                Vector3 p = guy.transform.position + Drift();
                guy.MovePosition(new Vector3(Math.Clamp(p.X, -spread - 2f, spread + 2f), p.Y, Math.Clamp(p.Z, -spread - 2f, spread + 2f)));
            }
        }

        foreach (Rigidbody m in scene.movers)
        {
            if (random.NextDouble() < 0.5)
            {
                m.transform.position += Drift() + new Vector3(0f, Range(-0.05f, 0.05f), 0f);
            }
        }

        if (random.NextDouble() < 0.1)
        {
            // A limb waves: the hand moves within its character (a long way, in the spread-out scenes).
            Transform hand = scene.hands[random.Next(scene.hands.Count)].transform;
            float reach = spread > 20f ? 6f : 1f;
            hand.localPosition = new Vector3(Range(-0.5f, 0.5f), Range(-0.5f, 0.5f), Range(0f, 1f)) * reach;
        }

        if (random.NextDouble() < 0.04)
        {
            // An arm is handed over to another character (or back).
            GameObject arm = ArmOf(scene.hands[random.Next(scene.hands.Count)]);
            Rigidbody to = scene.characters[random.Next(scene.characters.Count)];
            arm.transform.SetParent(to.transform, worldPositionStays: random.Next(2) == 0);
        }

        if (random.NextDouble() < 0.05)
        {
            // A loose thing is kicked awake, or dropped again from above.
            Rigidbody rb = scene.dynamics[random.Next(scene.dynamics.Count)];
            if (random.Next(2) == 0)
            {
                rb.AddForce(new Vector3(Range(-3f, 3f), Range(1f, 4f), Range(-3f, 3f)), ForceMode.VelocityChange);
            }
            else
            {
                rb.transform.position = new Vector3(Range(-spread, spread), Range(1f, 3f), Range(-spread, spread));
            }
        }

        if (random.NextDouble() < 0.03)
        {
            // A static zone or wall is moved by code.
            Collider s = scene.statics[random.Next(scene.statics.Count)];
            s.transform.position = new Vector3(Range(-spread, spread), Range(0.2f, 1.5f), Range(-spread, spread));
        }

        if (random.NextDouble() < 0.05)
        {
            // A collider is switched off or on, or its whole object is.
            Collider c = scene.colliders[1 + random.Next(scene.colliders.Count - 1)];
            if (random.Next(2) == 0)
            {
                c.enabled = !c.enabled;
            }
            else
            {
                c.gameObject.SetActive(!c.gameObject.activeSelf);
            }
        }

        if (random.NextDouble() < 0.03)
        {
            // A trigger grows or shrinks.
            Collider c = scene.colliders[random.Next(scene.colliders.Count)];
            if (c is SphereCollider { isTrigger: true } s)
            {
                s.radius = Range(0.1f, 1.2f);
            }
        }
    }

    // The arm a hand hangs from (through its forearm, when it has one): the child of the character.
    private static GameObject ArmOf(GameObject hand)
    {
        Transform t = hand.transform;
        while (t.parent is not null && t.parent.GetComponent<CapsuleCollider>() is null)
        {
            t = t.parent;
        }

        return t.gameObject;
    }
}
