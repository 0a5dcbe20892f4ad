/*
 * Setup builds one small template hierarchy, and the benchmark copies it 1,000 times, destroys the
 * copies and runs a frame, all inside one measured call. Report prints the time and the memory of
 * that whole call, not of a single copy.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Reports;
using CityRumble.Engine.Core;

namespace CityRumble.Bench;

/// <summary>A frame with 1,000 Instantiate and Destroy of a 10-object template.</summary>
[MemoryDiagnoser]
public class InstantiateBench
{
    private const int Copies = 1000;
    private readonly GameObject[] live = new GameObject[Copies];
    private World world = null!;
    private GameObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = World.Reset(1);
        template = GameObject.CreateTemplate("Pedestrian");
        template.AddComponent<Part>().power = 3;
        Transform parent = template.transform;
        for (int i = 1; i < 10; i++)
        {
            // Limbs 3, 6 and 9 hang from the root and the others from the limb before, giving the
            // branches 1-2, 3-4-5, 6-7-8 and 9.
            var limb = new GameObject("Limb" + i, i % 3 == 0 ? template.transform : parent);
            limb.transform.localPosition = new Vector3(0, 0.2f * i, 0);
            // Gives the component a reference into its own template, so copying meets an object
            // link as well as plain values.
            limb.AddComponent<Part>().linked = template;
            parent = limb.transform;
        }

        world.Frame(1f / 60f);
    }

    [Benchmark]
    public void InstantiateAndDestroyFrame()
    {
        World.Current = world;
        for (int i = 0; i < Copies; i++)
        {
            live[i] = EngineObject.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity);
        }

        for (int i = 0; i < Copies; i++)
        {
            EngineObject.Destroy(live[i]);
        }

        // Part of the measurement, so any work on the new and destroyed objects that the engine
        // leaves to the frame is counted too.
        world.Frame(1f / 60f);
    }

    public static void Report(Summary s)
    {
        Program.Figure("instantiate", "time", Program.MedianNs(s, nameof(InstantiateAndDestroyFrame)) / 1e6, "ms");
        Program.Figure("instantiate", "allocated", Program.BytesPerOp(s, nameof(InstantiateAndDestroyFrame)) / 1024.0, "KB");
    }

    public sealed class Part : Behaviour
    {
        public int power;
        public GameObject? linked;
        public List<int> list = [1, 2, 3];

        public override void Update()
        {
        }
    }
}
