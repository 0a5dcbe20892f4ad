using System.Numerics;
using System.Runtime.InteropServices;

namespace CityRumble.Engine.Navigation;

/// <summary>
/// An agent's corners from the last funnel. Past its first corner the funnel starts afresh from that corner,
/// so when the first corner and the corridor beyond it are as they were, so are all the corners after it:
/// the agent then pays only for the way to its next corner, not for the whole corridor every frame.
/// </summary>
internal sealed class CornerCache
{
    private readonly List<int> beyond = [];
    private NavMeshData? mesh;
    private Vector3 end;
    private Vector3 first;

    /// <summary>The corners from the first one on, the end included.</summary>
    public List<Vector3> tail { get; } = [];

    public bool Holds(NavMeshData m, Vector3 pathEnd, Vector3 corner, List<int> corridor, int at) =>
        ReferenceEquals(mesh, m) && pathEnd == end && corner == first && corridor.Count - at == beyond.Count
        && CollectionsMarshal.AsSpan(corridor)[at..].SequenceEqual(CollectionsMarshal.AsSpan(beyond));

    public void Keep(NavMeshData m, Vector3 pathEnd, List<int> corridor, int at, List<Vector3> corners)
    {
        mesh = m;
        end = pathEnd;
        first = corners[1];
        beyond.Clear();
        beyond.AddRange(CollectionsMarshal.AsSpan(corridor)[at..]);
        tail.Clear();
        tail.AddRange(CollectionsMarshal.AsSpan(corners)[1..]);
    }

    public void Forget() => mesh = null;
}
