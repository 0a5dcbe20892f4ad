/*
 * Moves triggers and bodies by writing their transforms, runs physics steps, and compares the
 * callbacks that were logged. The two theories use the fixture's world and one pair of objects
 * each. The crowd test calls CrowdRun twice, with ParallelWork.enabled off and then on, and
 * expects identical logs. CrowdRun builds a world of its own and also holds the limbs' callbacks
 * against a direct overlap search every frame, so the two runs must be correct as well as equal.
 * Because it changes a static switch and the current world, it puts both back before returning.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;

namespace CityRumble.Engine.Tests.Physics;

/// <summary>
/// Enter, stay and exit of a trigger that is itself moved, switched off or destroyed inside what it
/// meets; stays told to whoever takes them (on the collider's object or its body's) and only to them;
/// and a crowd of rigs whose trigger poses are worked out on several threads heard exactly as on one.
/// </summary>
public sealed class TriggerCaseTests : PhysicsTestBase
{
    /// <summary>Hears enters and exits but not stays.</summary>
    private sealed class EnterExitLog : Behaviour
    {
        public readonly List<string> events = [];

        public override void OnTriggerEnter(Collider other) => events.Add("TriggerEnter");

        public override void OnTriggerExit(Collider other) => events.Add("TriggerExit");
    }

    /// <summary>Writes every callback with the step and both names into one shared list.</summary>
    private sealed class CrowdLog : Behaviour
    {
        /// <summary>
        /// Both fields must be set after AddComponent and before the first frame, because the
        /// callbacks use them without a null check.
        /// </summary>
        public List<string> sink = null!;
        public Func<int> step = null!;

        /// <summary>
        /// Four words parted by spaces: step, listener, verb, other, as in "12 Rig3Limb0 enter
        /// Rig4". CrowdRun splits lines on the space, so object names must not contain one.
        /// </summary>
        public override void OnTriggerEnter(Collider other) => sink.Add($"{step()} {gameObject.name} enter {other.gameObject.name}");

        public override void OnTriggerStay(Collider other) => sink.Add($"{step()} {gameObject.name} stay {other.gameObject.name}");

        public override void OnTriggerExit(Collider other) => sink.Add($"{step()} {gameObject.name} exit {other.gameObject.name}");
    }

    [Theory]
    [InlineData("moved out")]
    [InlineData("disabled")]
    [InlineData("deactivated")]
    [InlineData("destroyed")]
    [InlineData("made solid")]
    public void A_moving_trigger_that_leaves_or_goes_away_inside_a_body_is_heard_to_exit_once(string how)
    {
        Rigidbody fistBody = BareBody("Fist", new Vector3(-3f, 0f, 0f));
        SphereCollider fist = fistBody.gameObject.AddComponent<SphereCollider>();
        fist.radius = 0.2f;
        fist.isTrigger = true;
        Rigidbody target = Body("Target", new Vector3(0f, 0f, 0f), gravity: false);
        target.isKinematic = true;
        PhysicsRecorder targetLog = target.gameObject.AddComponent<PhysicsRecorder>();
        Steps(3);
        Assert.Empty(targetLog.events);

        fistBody.transform.position = new Vector3(0.3f, 0f, 0f);
        Steps(4);
        // The step that finds the overlap tells the enter alone and each later step tells one
        // stay, so four steps give 1 + 3 events.
        Assert.Equal(["TriggerEnter", "TriggerStay", "TriggerStay", "TriggerStay"], targetLog.events);

        switch (how)
        {
            case "moved out":
                fistBody.transform.position = new Vector3(3f, 0f, 0f);
                break;
            case "disabled":
                fist.enabled = false;
                break;
            case "deactivated":
                fistBody.gameObject.SetActive(false);
                break;
            case "made solid":
                // The fist stays where it is, so this exit has to come from the changed flag and
                // not from a lost overlap.
                fist.isTrigger = false;
                break;
            default:
                EngineObject.Destroy(fistBody.gameObject);
                break;
        }

        // Several steps, not one, so that a repeated exit or a late stay would show in the counts
        // below.
        Steps(5);
        Assert.Equal(1, targetLog.Count("TriggerEnter"));
        Assert.Equal(1, targetLog.Count("TriggerExit"));
        // The prefix filter keeps other kinds of recorded event from being taken for the last one.
        Assert.Equal("TriggerExit", targetLog.events.Where(e => e.StartsWith("Trigger", StringComparison.Ordinal)).Last());
        // A destroyed object goes at the end of its frame: it is still there for that frame's step.
        Assert.Equal(how == "destroyed" ? 4 : 3, targetLog.Count("TriggerStay"));
    }

    /// <summary>
    /// Where the component that takes stays is placed. The first two cases have it before the
    /// enter; the last adds it to the body once the visitor is already inside.
    /// </summary>
    public enum StayListener
    {
        OnTheOtherSide,
        OnTheBodyAboveTheCollider,
        AddedWhileInside,
    }

    [Theory]
    [InlineData(StayListener.OnTheOtherSide)]
    [InlineData(StayListener.OnTheBodyAboveTheCollider)]
    [InlineData(StayListener.AddedWhileInside)]
    public void Stays_reach_whoever_takes_them_while_a_side_without_them_hears_only_enter_and_exit(StayListener where)
    {
        // The zone hears enters and exits only; what takes stays differs by case.
        BoxCollider zone = StaticBox("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f));
        zone.isTrigger = true;
        EnterExitLog zoneLog = zone.gameObject.AddComponent<EnterExitLog>();
        Rigidbody visitor = BareBody("Visitor", new Vector3(-5f, 0f, 0f));
        // The collider sits on a child of the body, so the collider's object and the body's object
        // differ and each can be tried as the listener.
        var part = new GameObject("Part", visitor.transform);
        part.AddComponent<BoxCollider>();
        PhysicsRecorder? stays = where switch
        {
            StayListener.OnTheOtherSide => part.AddComponent<PhysicsRecorder>(),
            StayListener.OnTheBodyAboveTheCollider => visitor.gameObject.AddComponent<PhysicsRecorder>(),
            _ => null,
        };
        Steps(2);

        visitor.transform.position = Vector3.Zero;
        Steps(4);
        if (where == StayListener.AddedWhileInside)
        {
            stays = visitor.gameObject.AddComponent<PhysicsRecorder>();
            // The pair met before this recorder existed, so it is told no enter: three steps,
            // three stays.
            Steps(3);
            Assert.Equal(["TriggerStay", "TriggerStay", "TriggerStay"], stays.events);
        }
        else
        {
            Assert.Equal(["TriggerEnter", "TriggerStay", "TriggerStay", "TriggerStay"], stays!.events);
        }

        visitor.transform.position = new Vector3(5f, 0f, 0f);
        Steps(2);
        Assert.Equal("TriggerExit", stays.events[^1]);
        // This list covers the whole run in order, so a second enter brought on by adding the
        // recorder midway would fail here.
        Assert.Equal(["TriggerEnter", "TriggerExit"], zoneLog.events);
    }

    [Fact]
    public void A_crowd_of_rigs_is_heard_alike_with_its_trigger_poses_on_several_threads_and_on_one()
    {
        List<string> serial = CrowdRun(parallel: false);
        List<string> parallel = CrowdRun(parallel: true);
        // Two empty logs would also be equal, so the run must first prove that limbs and bodies
        // really met and parted.
        Assert.Contains(serial, e => e.Contains(" enter ", StringComparison.Ordinal));
        Assert.Contains(serial, e => e.Contains(" exit ", StringComparison.Ordinal));
        // List equality includes order: threads may share the work, but callbacks must still
        // arrive in the serial sequence.
        Assert.Equal(serial, parallel);
    }

    // A kinematic body without colliders of its own: the case adds them.
    private static Rigidbody BareBody(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        // Kinematic and free of gravity, the body moves when the test writes its transform and
        // does not fall between steps.
        rb.isKinematic = true;
        return rb;
    }

    // Rows of rigs, each a root with a body and four limb triggers that swing, walking past each other.
    private List<string> CrowdRun(bool parallel)
    {
        bool was = ParallelWork.enabled;
        ParallelWork.enabled = parallel;
        try
        {
            // Seed and frame time are the same for both runs, which leaves the parallel switch as
            // the one input that differs.
            using var run = new CityRumble.Testing.GameDriver(seed: 7, frameTime: Step);
            var heard = new List<string>();
            PhysicsSystem physics = PhysicsSystem.For(run.world);
            int Now() => physics.stepsTaken;
            var rigs = new List<(Rigidbody root, Transform[] limbs, float speed)>();
            // Candidates for the direct search: 120 capsules and 480 limb spheres. The list after
            // it holds just the limbs, which do the asking.
            var colliders = new List<Collider>();
            var limbColliders = new List<Collider>();
            for (int i = 0; i < 120; i++)
            {
                // Two rows close enough for one row's limbs to reach the other's bodies, walking towards each other.
                float row = i % 2 == 0 ? 0f : 0.5f;
                // The division is on integers, so rigs pair up: 4 starts at x = -1.8 and 5 at x =
                // 1.8. Even rigs then walk towards +x and odd ones towards -x.
                Rigidbody root = BareBody($"Rig{i}", new Vector3(i / 2 * 0.9f * (i % 2 == 0 ? -1f : 1f), 0f, row));
                CapsuleCollider capsule = root.gameObject.AddComponent<CapsuleCollider>();
                capsule.radius = 0.3f;
                colliders.Add(capsule);
                CrowdLog log = root.gameObject.AddComponent<CrowdLog>();
                log.sink = heard;
                log.step = Now;
                var limbs = new Transform[4];
                for (int k = 0; k < 4; k++)
                {
                    var shoulder = new GameObject($"Rig{i}Joint{k}", root.transform);
                    shoulder.transform.localPosition = new Vector3(k < 2 ? -0.3f : 0.3f, k % 2 == 0 ? 0.4f : -0.4f, 0f);
                    var limb = new GameObject($"Rig{i}Limb{k}", shoulder.transform);
                    limb.transform.localPosition = new Vector3(0f, 0f, 0.5f);
                    SphereCollider hit = limb.AddComponent<SphereCollider>();
                    hit.radius = 0.2f;
                    hit.isTrigger = true;
                    colliders.Add(hit);
                    limbColliders.Add(hit);
                    CrowdLog limbLog = limb.AddComponent<CrowdLog>();
                    limbLog.sink = heard;
                    limbLog.step = Now;
                    // The joint is kept, not the limb: turning it swings the sphere, half a unit
                    // off along z, through an arc.
                    limbs[k] = shoulder.transform;
                }

                rigs.Add((root, limbs, i % 2 == 0 ? 1.5f : -1.5f));
            }

            // 120 rigs with four limbs give 480 triggers; the crowd must not shrink below
            // MinItems, or the parallel run may no longer exercise the threaded path.
            Assert.True(rigs.Count * 4 >= ParallelWork.MinItems);
            var inside = new HashSet<(string, string)>();
            var found = new List<Collider>();
            int overlaps = 0;
            for (int f = 0; f < 90; f++)
            {
                for (int r = 0; r < rigs.Count; r++)
                {
                    (Rigidbody root, Transform[] limbs, float speed) = rigs[r];
                    root.transform.position += new Vector3(speed * Step, 0f, 0f);
                    for (int k = 0; k < limbs.Length; k++)
                    {
                        // Adding r + k puts rigs and limbs out of phase. At frame 10, limb 1 of
                        // rig 2 has sin(3 + 3) * 1.2, about -0.34 radians; the swing stays within
                        // 1.2 either way.
                        limbs[k].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin((f * 0.3f) + r + k) * 1.2f);
                    }
                }

                // Marks the end of the log before the frame, so that the loop below replays just
                // the new lines.
                int from = heard.Count;
                run.Frame(Step);

                // What the limbs heard this step is what a plain check of each limb against everything finds.
                foreach (string e in heard.Skip(from))
                {
                    string[] w = e.Split(' ');
                    // Lines heard by a rig's root are passed over, since the search below asks
                    // from the limbs' side alone.
                    if (w[1].Contains("Limb", StringComparison.Ordinal))
                    {
                        // The set carries over from frame to frame. A stay adds a pair that is
                        // normally there already, which changes nothing; an exit takes it out.
                        _ = w[2] == "exit" ? inside.Remove((w[1], w[3])) : inside.Add((w[1], w[3]));
                    }
                }

                var now = new HashSet<(string, string)>();
                foreach (Collider limb in limbColliders)
                {
                    TriggerSearch.OverlapsNow(limb, colliders, found);
                    string rig = limb.transform.root.gameObject.name;
                    // Pairs within one rig are left out of the expected set, so a limb that
                    // reported its own rig's capsule or another of its limbs would fail the
                    // comparison.
                    foreach (Collider c in found.Where(c => c.transform.root.gameObject.name != rig))
                    {
                        now.Add((limb.gameObject.name, c.gameObject.name));
                    }
                }

                // Sets have no order of their own, so both are sorted before being compared.
                Assert.Equal(now.Order(), inside.Order());
                overlaps += now.Count;
            }

            // Guards against a run in which nobody ever touched and every comparison was between
            // empty sets.
            Assert.True(overlaps > 0);
            return heard;
        }
        finally
        {
            ParallelWork.enabled = was;
            // The driver's scope is the try block, so it is disposed by now. The fixture's world
            // becomes current again even when an assertion above has thrown.
            World.Current = world;
        }
    }
}
