using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Reports;
using CityRumble.Engine.Core;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Bench;

/// <summary>
/// One frame of 32 city people of every role wandering a 100 m square, against the same people sent once
/// to far points drawn the same way, with their behaviour taken off (agents, bodies, animators and gait
/// only): the ratio is what the characters' own logic (the engagement cycles, contact checks) adds.
/// </summary>
[MemoryDiagnoser]
public class PeopleLogicBench
{
    private const int Count = 32;
    private const float Dt = 1f / 60f;
    private World people = null!;
    private World walkers = null!;

    [GlobalSetup]
    public void Setup()
    {
        people = Make(withBehaviour: true);
        walkers = Make(withBehaviour: false);
    }

    [Benchmark(Baseline = true)]
    public void WalkersOnly()
    {
        World.Current = walkers;
        walkers.Frame(Dt);
    }

    [Benchmark]
    public void People()
    {
        World.Current = people;
        people.Frame(Dt);
    }

    public static void Report(Summary s)
    {
        double walk = Program.MedianNs(s, nameof(WalkersOnly));
        double with = Program.MedianNs(s, nameof(People));
        Program.Figure("peoplelogic", "frame", with / 1000.0, "us");
        Program.Figure("peoplelogic", "walkers", walk / 1000.0, "us");
        Program.Figure("peoplelogic", "bytes", Program.BytesPerOp(s, nameof(People)), "B");
        Program.Ratio("peoplelogic", with / walk);
    }

    private static World Make(bool withBehaviour)
    {
        World world = World.Reset(3);
        Game.GameSetup.ConfigurePhysics();
        CharacterAction[] roles = [CharacterAction.Fighter, CharacterAction.Runner, CharacterAction.Shooter, CharacterAction.PoliceMan, CharacterAction.Other];
        var templates = roles.Select(r => PeopleFactory.Template(r)).ToArray();
        world.Build(() =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.transform.localScale = new Vector3(120, 1, 120);
            ground.AddComponent<BoxCollider>();
            var mesh = new NavMeshBuilder();
            mesh.AddRectangle(-50, -50, 50, 50);
            NavMesh.SetActive(mesh.Build());
            new GameObject("Player") { tag = "Player" }.transform.position = Vector3.Zero;
            for (int i = 0; i < Count; i++)
            {
                var at = new Vector3(-40f + ((i % 8) * 10f), 0f, -30f + ((i / 8) * 15f));
                GameObject p = EngineObject.Instantiate(templates[i % templates.Length], at, Quaternion.Identity);
                if (!withBehaviour)
                {
                    EngineObject.DestroyImmediate(p.GetComponent<AICharacterControl>());
                }
            }
        });

        world.Frame(Dt);
        if (!withBehaviour)
        {
            // Far points of the mesh drawn as the people draw theirs, so both crowds walk alike.
            var rng = new Engine.Mathematics.RandomGenerator(9);
            foreach (NavMeshAgent a in EngineObject.FindObjectsOfType<NavMeshAgent>())
            {
                Vector3 p = (rng.insideUnitSphere * 200f) + a.transform.position;
                a.SetDestination(NavMesh.SamplePosition(p, out NavMeshHit hit, 200f, 1) ? hit.position : Vector3.Zero);
            }
        }

        for (int f = 0; f < 120; f++)
        {
            world.Frame(Dt);
        }

        return world;
    }
}
