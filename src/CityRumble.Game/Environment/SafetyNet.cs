using System.Globalization;
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;
using CityRumble.Game.Characters;
using CityRumble.Game.Content.City;
using CityRumble.Game.Player;
using CityRumble.Game.State;
using Time = CityRumble.Engine.Timing.Time;

namespace CityRumble.Game.Environment;

/// <summary>
/// The last line against the physics: the player, the city's people and the vehicles that are found
/// below the ground, inside a building or outside the world's wall for more than a second are put
/// back on the nearest pavement or road, at rest, with a warning in the log. The harbour's water is
/// left alone: it drowns, as it should.
/// </summary>
public class SafetyNet : Behaviour
{
    /// <summary>How long something may be out of place before it is put back, in seconds of game time.</summary>
    public const float Grace = 1f;

    /// <summary>Below this height over the land's ground (or the harbour's bed) a body has fallen through.</summary>
    public const float BelowGround = -2f;

    /// <summary>How often the list of who to watch is read again.</summary>
    public const float RefreshInterval = 1f;

    /// <summary>Bodies looked at in one physics step; the rest wait their turn.</summary>
    public const int ChecksPerStep = 40;

    /// <summary>How far from a body the nearest walkable point may be.</summary>
    public const float SearchRadius = 1000f;

    /// <summary>Put back twice within this long, a body goes to the spawn point instead: its nearest spot does not hold it.</summary>
    public const float RepeatWindow = 10f;

    private const float CellSize = 32f;
    private const float InsideMargin = 0.05f;

    public float groundHeight;

    /// <summary>The inner faces of the world's wall (no wall: nothing is outside).</summary>
    public Vector2 ringMin = new(float.NegativeInfinity, float.NegativeInfinity);
    public Vector2 ringMax = new(float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>The harbour's water in x and z, and its bed's height.</summary>
    public Vector2 waterMin = new(float.PositiveInfinity, float.PositiveInfinity);
    public Vector2 waterMax = new(float.NegativeInfinity, float.NegativeInfinity);
    public float waterBed;

    /// <summary>Where to put a body when no walkable point is near (the spawn point).</summary>
    public Vector3 fallback;

    private readonly List<Watched> roster = [];
    private readonly List<Watched> fresh = [];
    private readonly Dictionary<GameObject, float> troubleSince = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, float> lastRescue = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> found = [];
    private readonly List<Solid> solids = [];

    // Boxes the walkers are kept out of (a building with a way in): no place to put anyone back.
    private readonly List<NavMeshObstacle> keepOut = [];
    private List<int>[] cells = [];
    private Vector2 gridMin;
    private int gridW;
    private int gridH;
    private int cursor;
    private float nextRefresh = float.NegativeInfinity;

    private enum Kind
    {
        Player,
        Person,
        Vehicle,
    }

    private enum Trouble
    {
        None,
        BelowGround,
        InsideBuilding,
        OutsideWorld,
    }

    /// <summary>How many times a body has been put back.</summary>
    public int rescues { get; private set; }

    /// <summary>The net of the current scene, or null.</summary>
    public static SafetyNet? Instance => FindObjectOfType<SafetyNet>();

    /// <summary>A net for a built city under <paramref name="parent"/>.</summary>
    public static SafetyNet Create(CityLayout city, Transform? parent = null)
    {
        SafetyNet net = new GameObject("SafetyNet", parent).AddComponent<SafetyNet>();
        net.Configure(city);
        return net;
    }

    /// <summary>Takes the world's wall, the harbour and the spawn point from the city.</summary>
    public void Configure(CityLayout city)
    {
        ArgumentNullException.ThrowIfNull(city);
        (float minX, float minZ, float maxX, float maxZ) = WorldEdge.Ring(city);
        ringMin = new Vector2(minX, minZ);
        ringMax = new Vector2(maxX, maxZ);
        (float wMinX, float wMinZ, float wMaxX, float wMaxZ, float surface) = city.water;
        waterMin = new Vector2(wMinX, wMinZ);
        waterMax = new Vector2(wMaxX, wMaxZ);
        waterBed = surface - WorldEdge.BasinDepth;
        fallback = city.spawnPoint;
    }

    public override void Start() => GatherSolids();

    public override void FixedUpdate()
    {
        float now = Time.fixedTime;
        if (now >= nextRefresh)
        {
            nextRefresh = now + RefreshInterval;
            Refresh();
        }

        int n = Math.Min(ChecksPerStep, roster.Count);
        for (int i = 0; i < n; i++)
        {
            if (cursor >= roster.Count)
            {
                cursor = 0;
            }

            Check(roster[cursor], now);
            cursor++;
        }
    }

    /// <summary>The static colliders on the building layer, in a grid, so a point is tested against a few.</summary>
    private void GatherSolids()
    {
        solids.Clear();
        int layer = CityBuilder.BuildingLayer;
        Vector2 lo = new(float.PositiveInfinity, float.PositiveInfinity);
        Vector2 hi = new(float.NegativeInfinity, float.NegativeInfinity);
        foreach (BoxCollider box in FindObjectsOfType<BoxCollider>(true))
        {
            if (box.layer != layer || box.isTrigger || !box.enabled || box.attachedRigidbody != null)
            {
                continue;
            }

            Transform t = box.transform;
            Vector3 scale = t.lossyScale;
            Vector3 half = box.size / 2f;
            Vector3 margin = new(InsideMargin / MathF.Max(1e-4f, MathF.Abs(scale.X)), InsideMargin / MathF.Max(1e-4f, MathF.Abs(scale.Y)), InsideMargin / MathF.Max(1e-4f, MathF.Abs(scale.Z)));
            Bounds b = box.bounds;
            solids.Add(new Solid(t.worldToLocalMatrix, box.center, Vector3.Max(Vector3.Zero, half - margin), new Vector2(b.min.X, b.min.Z), new Vector2(b.max.X, b.max.Z)));
            lo = Vector2.Min(lo, new Vector2(b.min.X, b.min.Z));
            hi = Vector2.Max(hi, new Vector2(b.max.X, b.max.Z));
        }

        keepOut.Clear();
        foreach (NavMeshObstacle obstacle in FindObjectsOfType<NavMeshObstacle>(true))
        {
            if (obstacle.shape == NavMeshObstacleShape.Box)
            {
                keepOut.Add(obstacle);
            }
        }

        if (solids.Count == 0)
        {
            cells = [];
            gridW = gridH = 0;
            return;
        }

        gridMin = lo;
        gridW = Math.Max(1, (int)MathF.Ceiling((hi.X - lo.X) / CellSize));
        gridH = Math.Max(1, (int)MathF.Ceiling((hi.Y - lo.Y) / CellSize));
        cells = new List<int>[gridW * gridH];
        for (int i = 0; i < solids.Count; i++)
        {
            Solid s = solids[i];
            (int x0, int z0) = Cell(s.min);
            (int x1, int z1) = Cell(s.max);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    (cells[(z * gridW) + x] ??= []).Add(i);
                }
            }
        }
    }

    private (int x, int z) Cell(Vector2 p) =>
        (Math.Clamp((int)MathF.Floor((p.X - gridMin.X) / CellSize), 0, gridW - 1), Math.Clamp((int)MathF.Floor((p.Y - gridMin.Y) / CellSize), 0, gridH - 1));

    /// <summary>True when the point lies inside a building (or the wall), not merely against it.</summary>
    public bool InsideSolid(Vector3 point)
    {
        if (gridW == 0 || point.X < gridMin.X || point.Z < gridMin.Y || point.X > gridMin.X + (gridW * CellSize) || point.Z > gridMin.Y + (gridH * CellSize))
        {
            return false;
        }

        (int x, int z) = Cell(new Vector2(point.X, point.Z));
        List<int>? list = cells[(z * gridW) + x];
        if (list is null)
        {
            return false;
        }

        for (int i = 0; i < list.Count; i++)
        {
            Solid s = solids[list[i]];
            Vector3 local = Vector3.Transform(point, s.worldToLocal) - s.center;
            if (MathF.Abs(local.X) < s.half.X && MathF.Abs(local.Y) < s.half.Y && MathF.Abs(local.Z) < s.half.Z)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Reads again who is in play: the player, the living people, the moving vehicles.</summary>
    private void Refresh()
    {
        fresh.Clear();
        Gather("Player", Kind.Player);
        Gather("Human", Kind.Person);
        Gather("Vehicle", Kind.Vehicle);
        roster.Clear();
        roster.AddRange(fresh);
        cursor = 0;

        Forget(troubleSince, float.NegativeInfinity);
        Forget(lastRescue, Time.fixedTime - RepeatWindow);
    }

    /// <summary>Drops the entries of those gone (and those older than <paramref name="before"/>).</summary>
    private void Forget(Dictionary<GameObject, float> map, float before)
    {
        if (map.Count == 0)
        {
            return;
        }

        found.Clear();
        foreach ((GameObject go, float at) in map)
        {
            if (go == null || !go.activeInHierarchy || at < before)
            {
                found.Add(go!);
            }
        }

        foreach (GameObject go in found)
        {
            map.Remove(go);
        }
    }

    private void Gather(string tag, Kind kind)
    {
        GameObject.FindGameObjectsWithTag(tag, found);
        foreach (GameObject go in found)
        {
            var w = new Watched(go, kind, go.GetComponent<Rigidbody>(), go.GetComponent<NavMeshAgent>(), go.GetComponent<AICharacterControl>(), go.GetComponent<SwimmingController>());
            bool keep = kind switch
            {
                Kind.Person => w.ai != null,
                Kind.Vehicle => w.body is { isKinematic: false },
                _ => true,
            };
            if (keep)
            {
                fresh.Add(w);
            }
        }
    }

    private void Check(in Watched w, float now)
    {
        GameObject go = w.go;
        if (go == null || !go.activeInHierarchy)
        {
            return;
        }

        Trouble trouble = Assess(w);
        if (trouble == Trouble.None)
        {
            troubleSince.Remove(go);
            return;
        }

        if (!troubleSince.TryGetValue(go, out float since))
        {
            troubleSince[go] = now;
            return;
        }

        if (now - since > Grace)
        {
            troubleSince.Remove(go);
            PutBack(w, trouble, now);
        }
    }

    private Trouble Assess(in Watched w)
    {
        // The dead are left to lie, and the drowning to drown.
        switch (w.kind)
        {
            case Kind.Player when GlobalConstant.isGameOver || (w.swim != null && w.swim.inWater):
            case Kind.Person when w.ai == null || w.ai.isDead:
            case Kind.Vehicle when w.body == null || w.body.isKinematic:
                return Trouble.None;
            default:
                break;
        }

        Vector3 p = w.go.transform.position;
        if (!float.IsFinite(p.X + p.Y + p.Z))
        {
            return Trouble.OutsideWorld;
        }

        bool overWater = p.X >= waterMin.X && p.X <= waterMax.X && p.Z >= waterMin.Y && p.Z <= waterMax.Y;
        float floor = overWater ? waterBed : groundHeight;
        if (p.Y < floor + BelowGround)
        {
            return Trouble.BelowGround;
        }

        if (p.X < ringMin.X || p.X > ringMax.X || p.Z < ringMin.Y || p.Z > ringMax.Y)
        {
            return Trouble.OutsideWorld;
        }

        Vector3 middle = w.kind == Kind.Vehicle && w.body != null ? w.body.worldCenterOfMass : p + new Vector3(0f, 0.9f, 0f);
        return InsideSolid(middle) ? Trouble.InsideBuilding : Trouble.None;
    }

    private void PutBack(in Watched w, Trouble trouble, float now)
    {
        GameObject go = w.go;
        Vector3 from = go.transform.position;
        bool again = lastRescue.TryGetValue(go, out float last) && now - last < RepeatWindow;
        lastRescue[go] = now;
        Vector3 target = again ? fallback : NearestWalkable(from, w.kind == Kind.Vehicle);
        target.Y += w.kind == Kind.Vehicle ? 0.5f : 0.05f;
        if (w.kind == Kind.Vehicle)
        {
            // Back on its wheels, facing the way it was.
            go.transform.rotation = QuaternionEx.Euler(0f, go.transform.eulerAngles.Y, 0f);
        }

        go.transform.position = target;
        w.body?.Teleport(target);
        if (w.agent is { enabled: true })
        {
            w.agent.Warp(target);
        }

        rescues++;
        string why = trouble switch
        {
            Trouble.BelowGround => "below the ground",
            Trouble.InsideBuilding => "inside a building",
            _ => "outside the world",
        };
        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"Safety net: '{go.name}' was {why} at ({from.X:0.0}, {from.Y:0.0}, {from.Z:0.0}) for over {Grace:0.#} s; put back at ({target.X:0.0}, {target.Y:0.0}, {target.Z:0.0}){(again ? ", the spawn point, as the last place did not hold it" : string.Empty)}"));
    }

    /// <summary>The walkable point nearest a place (a road's for a vehicle), clear of buildings.</summary>
    public Vector3 NearestWalkable(Vector3 from, bool road = false)
    {
        float x = float.IsFinite(from.X) ? Math.Clamp(from.X, ringMin.X + 1f, ringMax.X - 1f) : fallback.X;
        float z = float.IsFinite(from.Z) ? Math.Clamp(from.Z, ringMin.Y + 1f, ringMax.Y - 1f) : fallback.Z;
        var probe = new Vector3(x, groundHeight, z);
        for (int ring = 0; ring < 4; ring++)
        {
            int around = ring == 0 ? 1 : 8;
            for (int k = 0; k < around; k++)
            {
                float a = k * MathF.PI / 4f;
                Vector3 at = probe + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (ring * 3f));
                if (Sample(at, road, out Vector3 point) && !InsideSolid(point + new Vector3(0f, 0.9f, 0f)) && !KeptOut(point))
                {
                    return point;
                }
            }
        }

        return fallback;
    }

    /// <summary>True inside a box the walkers are kept out of (the obstacles are read live: they may move).</summary>
    private bool KeptOut(Vector3 point)
    {
        foreach (NavMeshObstacle o in keepOut)
        {
            if (o == null || !o.isActiveAndEnabled)
            {
                continue;
            }

            Vector3 local = o.transform.InverseTransformPoint(point + new Vector3(0f, 0.9f, 0f)) - o.center;
            Vector3 half = o.size / 2f;
            if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Sample(Vector3 at, bool road, out Vector3 point)
    {
        if ((road && NavMesh.SamplePosition(at, out NavMeshHit hit, SearchRadius, 1 << CityNavigation.RoadArea)) ||
            NavMesh.SamplePosition(at, out hit, SearchRadius, NavMesh.AllAreas))
        {
            point = hit.position;
            return true;
        }

        point = default;
        return false;
    }

    private readonly record struct Watched(GameObject go, Kind kind, Rigidbody? body, NavMeshAgent? agent, AICharacterControl? ai, SwimmingController? swim);

    private readonly record struct Solid(Matrix4x4 worldToLocal, Vector3 center, Vector3 half, Vector2 min, Vector2 max);
}
