using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Reports;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace CityRumble.Bench;

/// <summary>
/// One physics step of 500 awake boxes resting on a ground among 100 static buildings: through our layer
/// (forces and code moves in, transforms out, contact callbacks) against a raw Jitter2 world holding the
/// same bodies. Sleeping is off in both so every step does the full work. The headline pair steps on
/// one thread, where the figures are steady; the "_mt" pair uses Jitter's workers as the game does, and
/// varies by tens of percent from run to run with the thread pool.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int Boxes = 500;
    private const int Buildings = 100;
    private const float Dt = 0.02f;

    private World world = null!;
    private PhysicsSystem system = null!;
    private JWorld raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = World.Reset(1);
        system = PhysicsSystem.For(world);
        system.jworld.AllowDeactivation = false;
        // The same solver as the game's, so the pair measures our layer and not a choice of solver.
        raw = new JWorld { AllowDeactivation = false, SolveMode = system.jworld.SolveMode };

        world.Build(() =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
            AddStatic(raw, new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));

            for (int i = 0; i < Buildings; i++)
            {
                var pos = new Vector3(((i % 10) * 30f) - 135f, 10f, ((i / 10) * 30f) - 135f);
                var size = new Vector3(12f, 20f, 12f);
                var b = new GameObject("Building" + i);
                b.transform.position = pos;
                b.AddComponent<BoxCollider>().size = size;
                AddStatic(raw, pos, size);
            }

            for (int i = 0; i < Boxes; i++)
            {
                // Between the buildings, a few per street block.
                var pos = new Vector3(((i % 25) * 12f) - 144f + 7.5f, 0.5f, ((i / 25) * 15f) - 144f + 7.5f);
                var go = new GameObject("Box" + i);
                go.transform.position = pos;
                go.AddComponent<BoxCollider>();
                go.AddComponent<Rigidbody>();
                if (i % 10 == 0)
                {
                    go.AddComponent<Listener>();
                }

                var body = raw.CreateRigidBody();
                body.Position = new JVector(pos.X, pos.Y, pos.Z);
                body.AddShape(new BoxShape(1f));
            }
        });

        // Settle both worlds into resting contact.
        for (int i = 0; i < 100; i++)
        {
            system.FixedStep(Dt);
            raw.Step(Dt, true);
        }
    }

    [Benchmark(Baseline = true)]
    public void RawJitter() => raw.Step(Dt, false);

    [Benchmark]
    public void OurStep()
    {
        World.Current = world;
        system.multiThreaded = false;
        system.FixedStep(Dt);
    }

    [Benchmark]
    public void RawJitterThreads() => raw.Step(Dt, true);

    [Benchmark]
    public void OurStepThreads()
    {
        World.Current = world;
        system.multiThreaded = true;
        system.FixedStep(Dt);
    }

    public static void Report(Summary s)
    {
        double rawNs = Program.MedianNs(s, nameof(RawJitter));
        double oursNs = Program.MedianNs(s, nameof(OurStep));
        double rawMt = Program.MedianNs(s, nameof(RawJitterThreads));
        double oursMt = Program.MedianNs(s, nameof(OurStepThreads));
        Program.Figure("physics", "ours", oursNs / 1e6, "ms");
        Program.Figure("physics", "raw", rawNs / 1e6, "ms");
        Program.Ratio("physics", oursNs / rawNs);
        Program.Figure("physics", "ours_mt", oursMt / 1e6, "ms");
        Program.Figure("physics", "raw_mt", rawMt / 1e6, "ms");
        Program.Figure("physics", "ratio_mt", oursMt / rawMt, "x");
    }

    private static void AddStatic(JWorld w, Vector3 pos, Vector3 size)
    {
        var body = w.CreateRigidBody();
        body.Position = new JVector(pos.X, pos.Y, pos.Z);
        body.MotionType = MotionType.Static;
        body.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
    }

    /// <summary>A box that hears its contacts, as a prop with an impact sound would.</summary>
    public sealed class Listener : Behaviour
    {
        public int count;

        public override void OnCollisionStay(Collision collision) => count++;
    }
}
