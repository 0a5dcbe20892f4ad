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

    public int count => starts.Count;

    /// <summary>How many junctions the lanes meet at (one more than the highest junction number).</summary>
    public int junctionCount { get; private set; }

    /// <summary>Adds a lane from <paramref name="start"/> to <paramref name="end"/>, arriving at junction <paramref name="toJunction"/>.</summary>
    public int Add(Vector3 start, Vector3 end, float speedLimit, int toJunction)
    {
        starts.Add(start);
        ends.Add(end);
        limits.Add(speedLimit > 0f && float.IsFinite(speedLimit) ? speedLimit : 13.9f);
        endJunctions.Add(toJunction);
        exits.Add([]);
        junctionCount = Math.Max(junctionCount, toJunction + 1);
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

    public Vector3 Direction(int lane)
    {
        Vector3 d = ends[lane] - starts[lane];
        d.Y = 0f;
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }
}
