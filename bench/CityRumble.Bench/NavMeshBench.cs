using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Reports;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;

namespace CityRumble.Bench;

/// <summary>
/// Whole path queries on a city of 40 x 40 blocks (pavements round each block, crossings at the corners,
/// roads walkable at three times the cost): nearest polygons of both ends, A*, then the straight path,
/// between random points anywhere in the city.
/// </summary>
[MemoryDiagnoser]
public class NavMeshBench
{
    // The roads' area, as the city puts them: walkable, at a cost.
    private const int RoadArea = 3;

    private const int Queries = 1024;
    private readonly NavMeshPath path = new();
    private NavMeshData mesh = null!;
    private Vector3[] from = [];
    private Vector3[] to = [];
    private Vector3[] nearTo = [];

    [GlobalSetup]
    public void Setup()
    {
        mesh = BuildCity(40);
        (from, to) = RandomPairs(mesh, Queries, 7);
        nearTo = NearPoints(mesh, from, 7);
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int PathQuery()
    {
        int corners = 0;
        for (int i = 0; i < Queries; i++)
        {
            mesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path);
            corners += path.cornerCount;
        }

        return corners;
    }

    /// <summary>The characters' own kind of query: to a pavement point within 200 m.</summary>
    [Benchmark(OperationsPerInvoke = Queries)]
    public int NearPathQuery()
    {
        int corners = 0;
        for (int i = 0; i < Queries; i++)
        {
            mesh.CalculatePath(from[i], nearTo[i], NavMesh.AllAreas, path);
            corners += path.cornerCount;
        }

        return corners;
    }

    public static void Report(Summary s)
    {
        double ns = Program.MedianNs(s, nameof(PathQuery));
        Program.Figure("navmesh", "paths", 1e9 / ns, "per_s");
        Program.Figure("navmesh", "paths_within_200m", 1e9 / Program.MedianNs(s, nameof(NearPathQuery)), "per_s");

        // The mesh build, heuristic tables included: the best of three, as a scene load would see it warm.
        double buildMs = double.MaxValue;
        NavMeshData city = null!;
        for (int i = 0; i < 3; i++)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            city = BuildCity(40);
            buildMs = Math.Min(buildMs, clock.Elapsed.TotalMilliseconds);
        }

        Program.Figure("navmesh", "build", buildMs, "ms");

        // The corner count is a property of the queries, not of the timing: count it once here.
        (Vector3[] a, Vector3[] b) = RandomPairs(city, Queries, 7);
        var p = new NavMeshPath();
        long corners = 0;
        for (int i = 0; i < Queries; i++)
        {
            city.CalculatePath(a[i], b[i], NavMesh.AllAreas, p);
            corners += p.cornerCount;
        }

        Program.Figure("navmesh", "corners", (double)corners / Queries, string.Empty);
        Program.Figure("navmesh", "polygons", city.polygonCount, string.Empty);

        // The same queries by the plain polygon A* of general navigation libraries, for scale: the best of
        // three runs over the first 256 pairs (each query takes about half a millisecond), funnel included.
        var textbook = new TextbookPathSearch(city);
        var corridor = new List<int>();
        var points = new List<Vector3>();
        const int textbookQueries = 256;
        double textbookNs = double.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < textbookQueries; i++)
            {
                if (textbook.Find(a[i], b[i], corridor, out Vector3 start, out Vector3 end))
                {
                    city.StraightPath(start, end, corridor, points);
                }
            }

            textbookNs = Math.Min(textbookNs, clock.Elapsed.TotalNanoseconds / textbookQueries);
        }

        Program.Figure("navmesh", "paths_textbook_astar", 1e9 / textbookNs, "per_s");
        Program.Figure("navmesh", "paths_speedup_over_textbook", textbookNs / ns, "x");
    }

    /// <summary>
    /// Blocks 60 m apart: a 10 m road on each block's west and south sides (a crossing at each end of every
    /// road piece, the junction squares road too), then a 4 m pavement ring round a 42 m building.
    /// </summary>
    internal static NavMeshData BuildCity(int blocks)
    {
        const float pitch = 60f, road = 10f, walk = 4f;
        var b = new NavMeshBuilder();
        b.SetAreaCost(RoadArea, 3f);
        for (int i = 0; i < blocks; i++)
        {
            for (int j = 0; j < blocks; j++)
            {
                float x = i * pitch, z = j * pitch;
                float bx = x + road, bz = z + road, ex = x + pitch, ez = z + pitch;

                // The pavement ring.
                b.AddRectangle(bx, bz, ex, bz + walk);
                b.AddRectangle(bx, ez - walk, ex, ez);
                b.AddRectangle(bx, bz + walk, bx + walk, ez - walk);
                b.AddRectangle(ex - walk, bz + walk, ex, ez - walk);

                // The junction, and the roads west and south of the block with a crossing at each end.
                b.AddRectangle(x, z, bx, bz, 0f, RoadArea);
                b.AddRectangle(x, bz, bx, bz + walk);
                b.AddRectangle(x, bz + walk, bx, ez - walk, 0f, RoadArea);
                b.AddRectangle(x, ez - walk, bx, ez);
                b.AddRectangle(bx, z, bx + walk, bz);
                b.AddRectangle(bx + walk, z, ex - walk, bz, 0f, RoadArea);
                b.AddRectangle(ex - walk, z, ex, bz);
            }
        }

        return b.Build();
    }

    /// <summary>A point in a random polygon (the city's polygons are rectangles).</summary>
    internal static Vector3 RandomPoint(NavMeshData mesh, RandomGenerator rng)
    {
        ReadOnlySpan<Vector3> v = mesh.GetPolygonVertices(rng.Range(0, mesh.polygonCount));
        Vector3 lo = v[0], hi = v[0];
        foreach (Vector3 c in v)
        {
            lo = Vector3.Min(lo, c);
            hi = Vector3.Max(hi, c);
        }

        return new Vector3(rng.Range(lo.X, hi.X), lo.Y, rng.Range(lo.Z, hi.Z));
    }

    private static Vector3[] NearPoints(NavMeshData mesh, Vector3[] from, int seed)
    {
        var rng = new RandomGenerator(seed + 1);
        var result = new Vector3[from.Length];
        for (int i = 0; i < from.Length; i++)
        {
            result[i] = from[i];
            for (int tries = 0; tries < 20; tries++)
            {
                if (mesh.SamplePosition(from[i] + (rng.insideUnitSphere * 200f), out NavMeshHit hit, 200f, 1))
                {
                    result[i] = hit.position;
                    break;
                }
            }
        }

        return result;
    }

    private static (Vector3[] from, Vector3[] to) RandomPairs(NavMeshData mesh, int count, int seed)
    {
        var rng = new RandomGenerator(seed);
        var a = new Vector3[count];
        var b = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            a[i] = RandomPoint(mesh, rng);
            b[i] = RandomPoint(mesh, rng);
        }

        return (a, b);
    }

    /// <summary>
    /// One navigation update of 300 agents walking the city, each to a pavement point within 200 m as the
    /// characters choose them, and a new one on arrival.
    /// </summary>
    [MemoryDiagnoser]
    public class AgentFrame
    {
        private const int Count = 300;
        private const float FrameTime = 1f / 60f;
        private readonly List<NavMeshAgent> agents = [];
        private World world = null!;
        private NavigationSystem nav = null!;
        private RandomGenerator rng = null!;

        [GlobalSetup]
        public void Setup()
        {
            world = World.Reset(3);
            NavMeshData city = BuildCity(40);
            NavMesh.SetActive(city);
            nav = NavigationSystem.Of(world);
            rng = new RandomGenerator(11);

            // Crowd the agents into the middle of town, a few blocks across, so they meet.
            world.Build(() =>
            {
                for (int i = 0; i < Count; i++)
                {
                    Vector3 p;
                    do
                    {
                        p = RandomPoint(city, rng);
                    }
                    while (Math.Abs(p.X - 1200f) > 300f || Math.Abs(p.Z - 1200f) > 300f);

                    var go = new GameObject("walker" + i);
                    go.transform.position = p;
                    NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
                    agent.speed = 3.5f;
                    agents.Add(agent);
                }
            });

            foreach (NavMeshAgent a in agents)
            {
                Retarget(a);
            }

            for (int i = 0; i < 120; i++)
            {
                Step();
            }
        }

        [Benchmark]
        public void NavigationUpdate() => Step();

        public static void Report(Summary s) =>
            Program.Figure("navagents", "frame", Program.MedianNs(s, nameof(NavigationUpdate)) / 1e6, "ms");

        private void Step()
        {
            World.Current = world;
            foreach (NavMeshAgent a in agents)
            {
                if (!a.pathPending && a.remainingDistance <= 0.5f)
                {
                    Retarget(a);
                }
            }

            nav.AfterUpdate(FrameTime);
        }

        private void Retarget(NavMeshAgent a)
        {
            Vector3 guess = a.transform.position + (rng.insideUnitSphere * 200f);
            if (NavMesh.SamplePosition(guess, out NavMeshHit hit, 200f, 1))
            {
                a.SetDestination(hit.position);
            }
        }
    }
}
