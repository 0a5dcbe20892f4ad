using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace CityRumble.Engine.Physics;

/// <summary>
/// A few steps of a small world of its own, once a run: the first step of the solver, the contacts and the
/// broad phase are compiled then, during a load, instead of in the first step of play. The game's world is
/// not touched, so play steps exactly as it would have.
/// </summary>
public static class PhysicsRehearsal
{
    private static bool done;

    /// <summary>True once the rehearsal has run in this process.</summary>
    public static bool rehearsed => done;

    public static void Run()
    {
        if (done)
        {
            return;
        }

        done = true;
        var world = new JWorld { SolveMode = Jitter2.SolveMode.Deterministic };
        RigidBody ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.AddShape(new BoxShape(20f, 1f, 20f));
        for (int i = 0; i < 6; i++)
        {
            RigidBody body = world.CreateRigidBody();
            body.Position = new JVector(i * 0.4f, 0.9f + (i * 0.5f), 0f);
            RigidBodyShape shape = (i % 3) switch
            {
                0 => new BoxShape(1f),
                1 => new SphereShape(0.5f),
                _ => new CapsuleShape(0.3f, 1f),
            };
            body.AddShape(shape);
        }

        RigidBody kinematic = world.CreateRigidBody();
        kinematic.MotionType = MotionType.Kinematic;
        kinematic.Position = new JVector(0f, 0.9f, 1f);
        kinematic.AddShape(new CapsuleShape(0.3f, 1f));
        // On the calling thread only: the load starts no worker threads of the solver's for a rehearsal.
        for (int step = 0; step < 8; step++)
        {
            world.Step(0.02f, multiThread: false);
        }

        world.Clear();
    }
}
