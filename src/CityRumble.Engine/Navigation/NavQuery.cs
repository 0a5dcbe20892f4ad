using System.Numerics;

namespace CityRumble.Engine.Navigation;

/// <summary>
/// A* over the portals of one mesh, resumable so many agents can share a per-frame budget. A node is a
/// portal crossed in one direction, at the portal's midpoint; going on through the polygon entered to one
/// of its other portals costs the distance times that polygon's area cost. The heuristic is the larger of
/// the straight distance (times the cheapest area cost) and the landmark bound, both under the true cost.
/// </summary>
internal sealed class NavQuery
{
    // Prefer the deeper of two nodes of (nearly) equal estimate: a grid of equal detours is not searched
    // side by side. The bias is a ten-thousandth of the cost so far, far below any difference that matters.
    private const float DepthBias = 1e-4f;

    // Float sums in the landmark table may round up a little.
    private const float LandmarkWeight = 0.999f;

    /// <summary>
    /// The heuristic is weighted up by this much: the city's many near-equal routes are then not all tried, at a
    /// route at most this much dearer than the cheapest (the depth bias included), far less in practice.
    /// </summary>
    internal const float Inflation = 1.01f;

    private readonly NavMeshData mesh;
    private readonly NavLandmarks landmarks;
    private readonly int goalNode;
    private readonly Node[] nodes;
    private Entry[] heap;
    private readonly float[] goalCosts = new float[NavLandmarks.Count];
    private readonly ushort[] goalSteps = new ushort[NavLandmarks.Count];
    private readonly float weight;
    private int heapCount;
    private int current;

    private int startPoly;
    private int endPoly;
    private Vector3 endPos;
    private int mask;
    private float hScale;
    private int bestNode;
    private float bestDistance;
    private bool found;

    /// <param name="exact">Keep the heuristic a strict lower bound: the cheapest route, with a wider search.</param>
    public NavQuery(NavMeshData mesh, bool exact = false)
    {
        this.mesh = mesh;
        weight = LandmarkWeight * (exact ? 1f : Inflation);
        landmarks = mesh.landmarks;
        int n = mesh.links.Length + 1;
        goalNode = n - 1;
        nodes = new Node[n];
        heap = new Entry[Math.Max(16, n)];
    }

    public bool running { get; private set; }

    /// <summary>The cost of the route the last search found to the goal.</summary>
    internal float goalCost => nodes[goalNode].g;

    /// <summary>A whole search: nearest polygons of both ends, A*, and the corridor. Start and end come back clamped onto it.</summary>
    public NavMeshPathStatus FindPath(Vector3 from, Vector3 to, int areaMask, List<int> corridor, out Vector3 start, out Vector3 end)
    {
        if (!Begin(from, to, areaMask, out start, out end, out bool offMesh))
        {
            corridor.Clear();
            return NavMeshPathStatus.PathInvalid;
        }

        Step(int.MaxValue);
        return Finish(corridor, ref end, offMesh);
    }

    /// <summary>Locates both ends and opens the search; false when the start is not on the mesh.</summary>
    public bool Begin(Vector3 from, Vector3 to, int areaMask, out Vector3 start, out Vector3 end, out bool offMesh)
    {
        running = false;
        end = to;
        offMesh = false;
        startPoly = mesh.FindNearest(from, NavMeshData.StartSearchDistance, areaMask, out start, out _);
        if (startPoly < 0)
        {
            return false;
        }

        endPoly = mesh.FindNearest(to, float.MaxValue, areaMask, out end, out _);
        if (endPoly < 0)
        {
            return false;
        }

        // Beside the mesh, or well above or below it, the destination is not reached.
        offMesh = NavGeometry.DistanceXZ(end, to) > NavMeshData.ReachTolerance || MathF.Abs(end.Y - to.Y) > NavMeshData.StandHeight;
        endPos = end;
        mask = areaMask;
        float minCost = float.MaxValue;
        for (int a = 0; a < NavMesh.AreaCount; a++)
        {
            if (NavMeshData.InMask(a, areaMask))
            {
                minCost = MathF.Min(minCost, mesh.areaCost[a]);
            }
        }

        hScale = weight * minCost;
        if (++current == int.MaxValue)
        {
            Array.Clear(nodes);
            current = 1;
        }

        heapCount = 0;
        found = false;
        bestNode = -1;
        bestDistance = float.MaxValue;
        running = true;

        // The goal's landmark costs: through the cheapest of its polygon's portals.
        float endCost = mesh.areaCost[mesh.polyArea[endPoly]];
        Span<float> gc = goalCosts;
        gc.Fill(float.PositiveInfinity);
        for (int li = mesh.linkFirst[endPoly]; li < mesh.linkFirst[endPoly + 1]; li++)
        {
            int portal = landmarks.linkPortal[li];
            float leg = Vector3.Distance(landmarks.portalMid[portal], endPos) * endCost;
            for (int k = 0; k < NavLandmarks.Count; k++)
            {
                gc[k] = MathF.Min(gc[k], landmarks.Cost(portal, k) + leg);
            }
        }

        if (!float.IsFinite(gc[0]))
        {
            gc.Clear();
        }

        landmarks.ToSteps(gc, goalSteps);

        if (startPoly == endPoly)
        {
            Reach(goalNode, -1, Vector3.Distance(start, endPos) * endCost, 0f);
            return true;
        }

        // The first nodes: the start polygon's own portals.
        float startCost = mesh.areaCost[mesh.polyArea[startPoly]];
        for (int li = mesh.linkFirst[startPoly]; li < mesh.linkFirst[startPoly + 1]; li++)
        {
            Expand(li, -1, start, 0f, startCost);
        }

        return true;
    }

    /// <summary>Runs up to maxIterations node expansions; returns how many ran.</summary>
    public int Step(int maxIterations)
    {
        int iterations = 0;
        NavLink[] links = mesh.links;
        int[] linkFirst = mesh.linkFirst;
        byte[] area = mesh.polyArea;
        float[] cost = mesh.areaCost;
        Vector3[] mids = landmarks.portalMid;
        int[] linkPortal = landmarks.linkPortal;
        while (running && iterations < maxIterations)
        {
            if (heapCount == 0)
            {
                running = false;
                break;
            }

            // An entry left behind by a cheaper one, or by its node's expansion, is passed over.
            Entry top = Pop();
            int node = top.node;
            if (top.key != nodes[node].key)
            {
                continue;
            }

            iterations++;
            nodes[node].key = -1f;
            if (node == goalNode)
            {
                found = true;
                running = false;
                break;
            }

            int poly = links[node].neighbour;
            int from = nodes[node].parent;
            int back = from >= 0 ? links[from].neighbour : startPoly;
            Vector3 at = mids[linkPortal[node]];
            float polyCost = cost[area[poly]];
            float gNode = nodes[node].g;
            for (int li = linkFirst[poly]; li < linkFirst[poly + 1]; li++)
            {
                if (links[li].neighbour != back)
                {
                    Expand(li, node, at, gNode, polyCost);
                }
            }
        }

        return iterations;
    }

    /// <summary>The corridor found (to the goal, or to the polygon reached nearest it); end moves onto its last polygon.</summary>
    public NavMeshPathStatus Finish(List<int> corridor, ref Vector3 end, bool offMesh)
    {
        running = false;
        corridor.Clear();
        int last = found ? nodes[goalNode].parent : bestNode;
        for (int n = last; n >= 0; n = nodes[n].parent)
        {
            corridor.Add(mesh.links[n].neighbour);
        }

        corridor.Add(startPoly);
        corridor.Reverse();
        if (!found)
        {
            end = mesh.ClosestPoint(corridor[^1], endPos);
        }

        return found && !offMesh ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    public void Cancel() => running = false;

    // Crossing link li from a point with cost so far; the goal follows at once when li enters the end polygon.
    private void Expand(int li, int from, Vector3 at, float gFrom, float polyCost)
    {
        int nb = mesh.links[li].neighbour;
        if (!NavMeshData.InMask(mesh.polyArea[nb], mask))
        {
            return;
        }

        int portal = landmarks.linkPortal[li];
        Vector3 mid = landmarks.portalMid[portal];
        float ng = gFrom + (Vector3.Distance(at, mid) * polyCost);
        ref Node known = ref nodes[li];
        if (known.stamp == current && ng >= known.g)
        {
            return;
        }

        float straight = Vector3.Distance(mid, endPos);
        float h = MathF.Max(straight * hScale, landmarks.Bound(portal, goalSteps) * weight);
        if (nb == endPoly)
        {
            h = 0f;
        }

        Reach(li, from, ng, h);
        if (straight < bestDistance)
        {
            bestDistance = straight;
            bestNode = li;
        }

        if (nb == endPoly)
        {
            float total = ng + (straight * mesh.areaCost[mesh.polyArea[nb]]);
            if (nodes[goalNode].stamp != current || total < nodes[goalNode].g)
            {
                Reach(goalNode, li, total, 0f);
            }
        }
    }

    private void Reach(int node, int from, float cost, float h)
    {
        ref Node n = ref nodes[node];
        n.stamp = current;
        n.parent = from;
        n.g = cost;
        n.key = cost + h - (DepthBias * cost);
        Push(n.key, node);
    }

    // A binary heap of keys with their nodes beside them: no look-up into the nodes while it sifts.
    private void Push(float key, int node)
    {
        if (heapCount == heap.Length)
        {
            Array.Resize(ref heap, heapCount * 2);
        }

        int i = heapCount++;
        while (i > 0)
        {
            int pi = (i - 1) >> 1;
            if (heap[pi].key <= key)
            {
                break;
            }

            heap[i] = heap[pi];
            i = pi;
        }

        heap[i] = new Entry(key, node);
    }

    private Entry Pop()
    {
        Entry top = heap[0];
        Entry last = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int c = (2 * i) + 1;
            if (c >= heapCount)
            {
                break;
            }

            if (c + 1 < heapCount && heap[c + 1].key < heap[c].key)
            {
                c++;
            }

            if (heap[c].key >= last.key)
            {
                break;
            }

            heap[i] = heap[c];
            i = c;
        }

        if (heapCount > 0)
        {
            heap[i] = last;
        }

        return top;
    }

    private readonly record struct Entry(float key, int node);

    private struct Node
    {
        public float g;
        public float key;
        public int parent;
        public int stamp;
    }
}
