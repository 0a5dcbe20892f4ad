using System.Numerics;

namespace CityRumble.Packages.Vehicles;

/// <summary>
/// The roads as the traffic drives them: directed lanes, each a straight line from one junction to the
/// next with its speed limit, and for each the lanes it may turn into at its end.
/// </summary>
public sealed class TrafficLanes
{
    private readonly List<Vector3> starts = [];
    private readonly List<Vector3> ends = [];
    private readonly List<float> limits = [];
    private readonly List<int> endJunctions = [];
    private readonly List<int[]> exits = [];
    private readonly Dictionary<long, bool> conflicts = [];

    public int count => starts.Count;

    /// <summary>How many junctions the lanes meet at (one more than the highest junction number).</summary>
    public int junctionCount { get; private set; }

    /// <summary>
    /// How deep the pedestrian crossing is at each end of a lane (metres, 0 for none): a vehicle waits
    /// short of it, so people cross in front of its bumper rather than against its side, and a car swinging
    /// out of the junction into the lane beside it has straightened up before it passes its nose.
    /// </summary>
    public float crossingDepth
    {
        get => crossing;
        set => crossing = float.IsFinite(value) ? Math.Clamp(value, 0f, 12f) : 0f;
    }

    /// <summary>Metres between the end of a lane and the nose of a vehicle waiting there.</summary>
    public float stopBack => 2f + crossing;

    private float crossing;

    /// <summary>Adds a lane from <paramref name="start"/> to <paramref name="end"/>, arriving at junction <paramref name="toJunction"/>.</summary>
    public int Add(Vector3 start, Vector3 end, float speedLimit, int toJunction)
    {
        starts.Add(start);
        ends.Add(end);
        limits.Add(speedLimit > 0f && float.IsFinite(speedLimit) ? speedLimit : 13.9f);
        endJunctions.Add(toJunction);
        exits.Add([]);
        junctionCount = Math.Max(junctionCount, toJunction + 1);
        conflicts.Clear();
        return starts.Count - 1;
    }

    /// <summary>The lanes a vehicle at the end of <paramref name="lane"/> may go on into; lanes out of range are left out.</summary>
    public void SetExits(int lane, int[] next) => exits[lane] = [.. next.Where(n => n >= 0 && n < starts.Count)];

    public Vector3 Start(int lane) => starts[lane];

    public Vector3 End(int lane) => ends[lane];

    public float SpeedLimit(int lane) => limits[lane];

    public int EndJunction(int lane) => endJunctions[lane];

    public IReadOnlyList<int> Exits(int lane) => exits[lane];

    public float Length(int lane) => Vector3.Distance(starts[lane], ends[lane]);

    /// <summary>
    /// The point a share <paramref name="u"/> (0-1) of the way along the curve a vehicle takes across the
    /// junction from the end of <paramref name="from"/> to the start of <paramref name="into"/>: bent about
    /// where the two lines meet, or bulging ahead for a turn back.
    /// </summary>
    public Vector3 TurnPoint(int from, int into, float u)
    {
        Vector3 d0 = Direction(from);
        Vector3 d1 = Direction(into);
        float lead = TurnLead(from, into);
        Vector3 p0 = End(from) - (d0 * lead);
        Vector3 p2 = Start(into) + (d1 * lead);
        Vector3 p1;
        float cross = (d0.X * d1.Z) - (d0.Z * d1.X);
        if (Vector3.Dot(d0, d1) > 0.95f || MathF.Abs(cross) < 0.05f)
        {
            p1 = Vector3.Dot(d0, d1) > 0f ? (p0 + p2) * 0.5f : ((p0 + p2) * 0.5f) + (d0 * 6f);
        }
        else
        {
            Vector3 w = p2 - p0;
            float t = ((w.X * d1.Z) - (w.Z * d1.X)) / cross;
            p1 = p0 + (d0 * t);
        }

        float v = 1f - u;
        return (p0 * (v * v)) + (p1 * (2f * u * v)) + (p2 * (u * u));
    }

    /// <summary>
    /// How many metres before the end of <paramref name="from"/>, and after the start of <paramref name="into"/>,
    /// the curve across the junction begins and ends. A turn round the near corner of a junction box is
    /// tighter than a car can steer; begun a little early and finished a little late it keeps a radius the
    /// car follows, instead of running wide into the other lane. Wider turns, straight on and turns back begin at the line.
    /// </summary>
    public float TurnLead(int from, int into)
    {
        Vector3 d0 = Direction(from);
        Vector3 d1 = Direction(into);
        float cross = (d0.X * d1.Z) - (d0.Z * d1.X);
        if (Vector3.Dot(d0, d1) > 0.95f || Vector3.Dot(d0, d1) < -0.5f || MathF.Abs(cross) < 0.05f)
        {
            return 0f;
        }

        // The legs from the lines' ends to the corner where the two lines meet.
        Vector3 w = Start(into) - End(from);
        float leg = ((w.X * d1.Z) - (w.Z * d1.X)) / cross;
        float room = MathF.Min(Length(from), Length(into)) * 0.25f;
        return Math.Clamp(MinTurnLeg - leg, 0f, room);
    }

    // Legs this long make a right-angled curve of about a car's tightest circle.
    private const float MinTurnLeg = 7f;

    /// <summary>
    /// Whether a vehicle crossing the junction from <paramref name="fromA"/> into <paramref name="intoA"/>
    /// comes near one going from <paramref name="fromB"/> into <paramref name="intoB"/> (their curves, and
    /// the first metres of the lanes beyond, pass within <paramref name="clearance"/> metres, room for a car
    /// that runs a little wide in the turn). Two from the same lane follow one another instead and never
    /// conflict. Worked out once per pair.
    /// </summary>
    public bool Conflict(int fromA, int intoA, int fromB, int intoB, float clearance = 4.6f)
    {
        if (fromA == fromB)
        {
            return false;
        }

        // Straight on past each other in their own lanes: the one pair that keeps its line closely enough
        // to pass nearer than a car turning would.
        if (Straight(fromA, intoA) && Straight(fromB, intoB) && Vector3.Dot(Direction(fromA), Direction(fromB)) < -0.95f)
        {
            clearance = 3f;
        }

        long key = (((long)fromA * count + intoA) * count + fromB) * count + intoB;
        if (conflicts.TryGetValue(key, out bool known))
        {
            return known;
        }

        Span<Vector3> a = stackalloc Vector3[ConflictSamples];
        Span<Vector3> b = stackalloc Vector3[ConflictSamples];
        Sweep(fromA, intoA, a);
        Sweep(fromB, intoB, b);
        bool near = false;
        float limit = clearance * clearance;
        for (int i = 0; i < a.Length && !near; i++)
        {
            for (int k = 0; k < b.Length; k++)
            {
                float dx = a[i].X - b[k].X;
                float dz = a[i].Z - b[k].Z;
                if ((dx * dx) + (dz * dz) < limit)
                {
                    near = true;
                    break;
                }
            }
        }

        conflicts[key] = near;
        long mirror = (((long)fromB * count + intoB) * count + fromA) * count + intoA;
        conflicts[mirror] = near;
        return near;
    }

    private const int ConflictSamples = 20;

    private bool Straight(int from, int into) => Vector3.Dot(Direction(from), Direction(into)) > 0.95f;

    // The last metres before the line, the curve across and the first metres beyond it.
    private void Sweep(int from, int into, Span<Vector3> points)
    {
        const int curve = 12;
        float lead = TurnLead(from, into);
        Vector3 end = End(from) - (Direction(from) * lead);
        Vector3 d0 = Direction(from);
        points[0] = end - (d0 * 2f);
        for (int i = 0; i < curve; i++)
        {
            points[1 + i] = TurnPoint(from, into, i / (float)(curve - 1));
        }

        Vector3 d1 = Direction(into);
        Vector3 start = Start(into) + (d1 * lead);
        for (int i = 1 + curve; i < points.Length; i++)
        {
            points[i] = start + (d1 * (1.2f * (i - curve)));
        }
    }

    public Vector3 Direction(int lane)
    {
        Vector3 d = ends[lane] - starts[lane];
        d.Y = 0f;
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }
}
