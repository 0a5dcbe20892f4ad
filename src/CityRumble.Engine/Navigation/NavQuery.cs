using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace CityRumble.Engine.Navigation;

/// <summary>
/// A* over the portals of one mesh, resumable so many agents can share a per-frame budget. A node is a
/// portal crossed in one direction (an arc), at the portal's midpoint; going on through the polygon entered to
/// one of its other portals costs the distance times that polygon's area cost. The heuristic is the larger of
/// the straight distance (times the cheapest area cost) and the landmark bound, both under the true cost.
/// Node state carries the query's stamp, so nothing is cleared between queries, and nothing is allocated.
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
    private readonly ushort[] goalSteps = new ushort[NavLandmarks.Count];
    private readonly bool simd = Vector256.IsHardwareAccelerated && Avx2.IsSupported && Sse41.IsSupported;
    private readonly NavArc[] arcs;
    private readonly float[] areaCost;
    private readonly ushort[] steps;
    private readonly float weight;
    private readonly float boundScale;
    private int heapCount;
    private int current;

    private int startPoly;
    private int endPoly;
    private Vector3 endPos;
    private int mask;
    private float hScale;
    private float hScaleSq;
    private int bestNode;
    private float bestDistanceSq;
    private bool found;

    // The best node of the last expansion, held back from the heap: when nothing there is cheaper, it is
    // expanded next without a push and a pop (along a well-guided search, nearly every time).
    private int heldNode = -1;
    private float heldKey;

    /// <param name="exact">Keep the heuristic a strict lower bound: the cheapest route, with a wider search.</param>
    public NavQuery(NavMeshData mesh, bool exact = false)
    {
        this.mesh = mesh;
        weight = LandmarkWeight * (exact ? 1f : Inflation);
        landmarks = mesh.landmarks;
        arcs = landmarks.arcs;
        areaCost = mesh.areaCost;
        steps = landmarks.steps;
        boundScale = landmarks.step * weight;
        int n = arcs.Length + 1;
        goalNode = n - 1;
        nodes = new Node[n];
        heap = new Entry[Math.Max(16, n)];
    }

    public bool running { get; private set; }

    /// <summary>The cost of the route the last search found to the goal.</summary>
    internal float goalCost => nodes[goalNode].g;

    /// <summary>A whole search: nearest polygons of both ends, A*, and the corridor. Start and end come back clamped onto it.</summary>
    public NavMeshPathStatus FindPath(Vector3 from, Vector3 to, int areaMask, List<int> corridor, out Vector3 start, out Vector3 end, List<int>? crossings = null)
    {
        if (!Begin(from, to, areaMask, out start, out end, out bool offMesh))
        {
            corridor.Clear();
            crossings?.Clear();
            return NavMeshPathStatus.PathInvalid;
        }

        Step(int.MaxValue);
        return Finish(corridor, ref end, offMesh, crossings);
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
        hScaleSq = hScale * hScale;
        if (++current == int.MaxValue)
        {
            Array.Clear(nodes);
            current = 1;
        }

        heapCount = 0;
        found = false;
        bestNode = -1;
        bestDistanceSq = float.MaxValue;
        running = true;

        // The goal's landmark costs in steps: through the cheapest of its polygon's portals. The walk from a portal,
        // rounded down to whole steps, adds less than a step to the goal's rounding: the bound's two steps cover both.
        float endCost = mesh.areaCost[mesh.polyArea[endPoly]];
        Span<ushort> gs = goalSteps;
        gs.Fill(ushort.MaxValue);
        int firstLink = mesh.linkFirst[endPoly], lastLink = mesh.linkFirst[endPoly + 1];
        for (int li = firstLink; li < lastLink; li++)
        {
            int portal = landmarks.linkPortal[li];
            float leg = Vector3.Distance(landmarks.portalMid[portal], endPos) * endCost;
            ushort legSteps = (ushort)Math.Clamp(MathF.Floor(leg / landmarks.step), 0f, 65535f);
            ReadOnlySpan<ushort> row = steps.AsSpan(portal * NavLandmarks.Count, NavLandmarks.Count);
            if (simd)
            {
                Vector256<ushort> add = Vector256.Create(legSteps);
                for (int k = 0; k < NavLandmarks.Count; k += 16)
                {
                    Vector256<ushort> via = Avx2.AddSaturate(Vector256.Create<ushort>(row.Slice(k, 16)), add);
                    Vector256.Min(Vector256.Create<ushort>(gs.Slice(k, 16)), via).CopyTo(gs.Slice(k, 16));
                }
            }
            else
            {
                for (int k = 0; k < NavLandmarks.Count; k++)
                {
                    gs[k] = (ushort)Math.Min(gs[k], Math.Min(65535, row[k] + legSteps));
                }
            }
        }

        if (firstLink == lastLink)
        {
            gs.Clear();
        }

        heldNode = -1;

        if (startPoly == endPoly)
        {
            Reach(goalNode, -1, Vector3.Distance(start, endPos) * endCost, 0f);
            return true;
        }

        // The first nodes: the start polygon's own arcs.
        float startCost = mesh.areaCost[mesh.polyArea[startPoly]];
        for (int ai = landmarks.arcFirst[startPoly], last = ai + landmarks.arcCount[startPoly]; ai < last; ai++)
        {
            Expand(ai, -1, start, 0f, startCost);
        }

        return true;
    }

    /// <summary>Runs up to maxIterations node expansions; returns how many ran.</summary>
    public int Step(int maxIterations)
    {
        int iterations = 0;
        ref NavArc arc0 = ref MemoryMarshal.GetArrayDataReference(arcs);
        ref Node node0 = ref MemoryMarshal.GetArrayDataReference(nodes);
        while (running && iterations < maxIterations)
        {
            int node;
            if (heldNode >= 0 && (heapCount == 0 || heldKey <= heap[0].key))
            {
                node = heldNode;
                heldNode = -1;
            }
            else
            {
                if (heldNode >= 0)
                {
                    Push(heldKey, heldNode);
                    heldNode = -1;
                }

                if (heapCount == 0)
                {
                    running = false;
                    break;
                }

                // An entry left behind by a cheaper one, or by its node's expansion, is passed over.
                Entry top = Pop();
                node = top.node;
                if (top.key != Unsafe.Add(ref node0, node).key)
                {
                    continue;
                }
            }

            iterations++;
            ref Node n = ref Unsafe.Add(ref node0, node);
            n.key = -1f;
            if (node == goalNode)
            {
                found = true;
                running = false;
                break;
            }

            ref NavArc arc = ref Unsafe.Add(ref arc0, node);
            int back = n.parent >= 0 ? Unsafe.Add(ref arc0, n.parent).neighbour : startPoly;
            Vector3 at = arc.mid;
            float polyCost = areaCost[arc.area];
            float gNode = n.g;
            for (int ai = arc.first, end = arc.first + arc.count; ai < end; ai++)
            {
                if (Unsafe.Add(ref arc0, ai).neighbour != back)
                {
                    Expand(ai, node, at, gNode, polyCost);
                }
            }
        }

        return iterations;
    }

    /// <summary>
    /// The corridor found (to the goal, or to the polygon reached nearest it), and when asked the arcs it crosses
    /// (one fewer, for <see cref="NavMeshData.StraightPath"/>); end moves onto its last polygon.
    /// </summary>
    public NavMeshPathStatus Finish(List<int> corridor, ref Vector3 end, bool offMesh, List<int>? crossings = null)
    {
        running = false;
        int last = found ? nodes[goalNode].parent : bestNode;
        int count = 1;
        for (int n = last; n >= 0; n = nodes[n].parent)
        {
            count++;
        }

        CollectionsMarshal.SetCount(corridor, count);
        Span<int> polys = CollectionsMarshal.AsSpan(corridor);
        Span<int> links = default;
        if (crossings is not null)
        {
            CollectionsMarshal.SetCount(crossings, count - 1);
            links = CollectionsMarshal.AsSpan(crossings);
        }

        int i = count - 1;
        for (int n = last; n >= 0; n = nodes[n].parent, i--)
        {
            polys[i] = arcs[n].neighbour;
            if (crossings is not null)
            {
                links[i - 1] = n;
            }
        }

        polys[0] = startPoly;
        if (!found)
        {
            end = mesh.ClosestPoint(corridor[^1], endPos);
        }

        return found && !offMesh ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    public void Cancel() => running = false;

    // Crossing arc ai from a point with cost so far; the goal follows at once when ai enters the end polygon.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Expand(int ai, int from, Vector3 at, float gFrom, float polyCost)
    {
        ref NavArc arc = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(arcs), ai);
        if ((mask & (1 << arc.area)) == 0)
        {
            return;
        }

        Vector3 mid = arc.mid;
        float ng = gFrom + (Length(mid - at) * polyCost);
        ref Node known = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(nodes), ai);
        if (known.stamp == current && ng >= known.g)
        {
            return;
        }

        // Squared distances decide; a root only where a length is needed.
        Vector3 e = mid - endPos;
        float straightSq = (e.X * e.X) + (e.Y * e.Y) + (e.Z * e.Z);
        if (arc.neighbour == endPoly)
        {
            Reach(ai, from, ng, 0f);
            float total = ng + (MathF.Sqrt(straightSq) * areaCost[arc.area]);
            if (nodes[goalNode].stamp != current || total < nodes[goalNode].g)
            {
                Reach(goalNode, ai, total, 0f);
            }
        }
        else
        {
            float h = Bound(arc.portal);
            if (h * h < straightSq * hScaleSq)
            {
                h = MathF.Sqrt(straightSq) * hScale;
            }

            Reach(ai, from, ng, h);
        }

        if (straightSq < bestDistanceSq)
        {
            bestDistanceSq = straightSq;
            bestNode = ai;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Length(Vector3 v) => MathF.Sqrt((v.X * v.X) + (v.Y * v.Y) + (v.Z * v.Z));

    // The landmark bound over all landmarks at once, weighted.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Bound(int portal) =>
        simd ? Math.Max(0, NavLandmarks.MaxGap(steps, portal, ref MemoryMarshal.GetArrayDataReference(goalSteps)) - 2) * boundScale : landmarks.Bound(portal, goalSteps) * weight;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Reach(int node, int from, float cost, float h)
    {
        ref Node n = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(nodes), node);
        n.stamp = current;
        n.parent = from;
        n.g = cost;
        n.key = cost + h - (DepthBias * cost);
        if (heldNode == node || heldNode < 0)
        {
            heldNode = node;
            heldKey = n.key;
        }
        else if (n.key < heldKey)
        {
            Push(heldKey, heldNode);
            heldNode = node;
            heldKey = n.key;
        }
        else
        {
            Push(n.key, node);
        }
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
