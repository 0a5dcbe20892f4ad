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
/// Each expanded node also walks a cheapest route toward the landmark the goal lies toward, and stops along that
/// walk are children too: real routes at their real cost, so the bound on the path found is unchanged, while a
/// street or a staircase of blocks is crossed in a few expansions instead of one a polygon.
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

    // The longest walk toward a landmark tried from one node, in arcs.
    private const int MaxWalk = 64;

    // A node's landmark not read yet.
    private const byte Unread = 255;

    // Marks a heap entry queued on a cheap bound alone.
    private const int LazyBit = 1 << 31;

    // How far (in cost) a walk's stop may be estimated over the node it left before the walk gives up: the
    // bound wavers by a few metres along a route that is in fact the cheapest.
    private const float WalkSlack = 4f;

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
    private readonly byte[] toward;

    // The last walk: its arcs and their costs from its node on, stop 0 the node itself.
    private readonly int[] walkArc = new int[MaxWalk + 1];
    private readonly float[] walkG = new float[MaxWalk + 1];
    private int walkFrom = -1;
    private int walkLandmark;
    private int walkLength;
    private bool walkOpen;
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
        toward = landmarks.toward;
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
        if (++current == ushort.MaxValue)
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
        walkFrom = -1;

        if (startPoly == endPoly)
        {
            Reach(goalNode, -1, Vector3.Distance(start, endPos) * endCost, 0f, 0, NavLandmarks.Count);
            return true;
        }

        // The first nodes: the start polygon's own arcs.
        float startCost = mesh.areaCost[mesh.polyArea[startPoly]];
        for (int ai = landmarks.arcFirst[startPoly], last = ai + landmarks.arcCount[startPoly]; ai < last; ai++)
        {
            if ((mask & (1 << arcs[ai].area)) != 0)
            {
                Expand(ai, -1, Vector3.Distance(arcs[ai].mid, start) * startCost, 0);
            }
        }

        return true;
    }

    /// <summary>
    /// Runs up to maxIterations node expansions, each polygon a walk passes counted as one more; returns how many
    /// ran, a walk's last polygons possibly past maxIterations.
    /// </summary>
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
                node = top.node & ~LazyBit;
                ref Node popped = ref Unsafe.Add(ref node0, node);
                if (top.key != popped.key)
                {
                    continue;
                }

                // Queued on a cheap bound: the whole bound now, and back in line when that puts it behind.
                if (top.node != node)
                {
                    ref NavArc lazy = ref Unsafe.Add(ref arc0, node);
                    float h = Bound(lazy.portal);
                    Vector3 e = lazy.mid - endPos;
                    float straightSq = (e.X * e.X) + (e.Y * e.Y) + (e.Z * e.Z);
                    if (h * h < straightSq * hScaleSq)
                    {
                        h = MathF.Sqrt(straightSq) * hScale;
                    }

                    popped.key = popped.g + h - (DepthBias * popped.g);
                    if (heapCount > 0 && popped.key > heap[0].key)
                    {
                        Push(popped.key, node);
                        continue;
                    }
                }
            }

            iterations++;
            ref Node n = ref Unsafe.Add(ref node0, node);
            float nodeKey = n.key;
            n.key = -1f;
            if (node == goalNode)
            {
                found = true;
                running = false;
                break;
            }

            // Every arc out of the polygon entered but the one back.
            ref NavArc arc = ref Unsafe.Add(ref arc0, node);
            int back = arc.portal;
            Vector3 at = arc.mid;
            float polyCost = areaCost[arc.area];
            float gNode = n.g;
            float hNode = nodeKey - (gNode * (1f - DepthBias));
            bool ahead = false;
            if (n.landmark == Unread)
            {
                n.landmark = (byte)Toward(arc.portal);
            }

            if (n.landmark < NavLandmarks.Count)
            {
                iterations += Walk(node, n.landmark, gNode, nodeKey, hNode / weight);
                ahead = heldNode >= 0 && heldKey <= nodeKey;
            }

            for (int ai = arc.first, end = arc.first + arc.count; ai < end; ai++)
            {
                ref NavArc child = ref Unsafe.Add(ref arc0, ai);
                if (child.portal != back && (mask & (1 << child.area)) != 0)
                {
                    float cost = Length(child.mid - at) * polyCost;
                    if (ahead)
                    {
                        // The walk has a stop on the goal's way: the children wait on a bound from the node's own.
                        float lower = Math.Max(0f, hNode - (weight * (cost + landmarks.step)));
                        Queue(ai, node, gNode + cost, lower);
                    }
                    else
                    {
                        Expand(ai, node, gNode + cost, 0);
                    }
                }
            }
        }

        return iterations;
    }

    /// <summary>
    /// Walks from a node toward the landmark that bounds it best, along a cheapest route to that landmark, as far
    /// as the bound says the goal still is; the arcs 2, 4, 8 ... steps on, and the last, become children. When the
    /// goal lies (nearly) between the node and the landmark, as the bound being tight says, the walk heads for it:
    /// a straight street or a staircase of blocks is then taken in a few steps instead of one step a polygon.
    /// </summary>
    /// <remarks>Kept out of the search loop, which stays small enough to run fast on short searches.</remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Walk(int node, int landmark, float gNode, float nodeKey, float remaining)
    {
        ref NavArc arc0 = ref MemoryMarshal.GetArrayDataReference(arcs);
        ref Node n = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(nodes), node);

        // Along the chain the node is mostly a stop of the last walk, toward the same landmark: what that walk
        // found beyond it is taken over, and only walked on from its end.
        int length = 0;
        if (n.walked > 1 && n.parent == walkFrom && landmark == walkLandmark && n.walked <= walkLength &&
            walkArc[n.walked] == node && walkG[n.walked] == gNode)
        {
            int skip = n.walked;
            length = walkLength - skip;
            Array.Copy(walkArc, skip, walkArc, 0, length + 1);
            Array.Copy(walkG, skip, walkG, 0, length + 1);
        }
        else
        {
            walkArc[0] = node;
            walkG[0] = gNode;
            walkOpen = true;
        }

        walkFrom = node;
        walkLandmark = landmark;
        ref byte way = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(toward), (nint)(uint)landmark * arcs.Length);
        float limit = gNode + remaining;
        float rise = nodeKey + WalkSlack;
        int walked = 0;

        // The stops: 2, 4, 8 ... arcs on and the last (the first is a plain child). Once a stop's estimate rises
        // over the node's, the walk has left the goal's way and goes no further.
        int stop = 2;
        while (stop <= MaxWalk)
        {
            while (length < stop && walkOpen)
            {
                int at = walkArc[length];
                int ways = Unsafe.Add(ref way, at);
                ref NavArc from = ref Unsafe.Add(ref arc0, at);
                if (ways == 0 || from.neighbour == endPoly || walkG[length] >= limit)
                {
                    walkOpen = false;
                    break;
                }

                int to = Onward(from.first, ways);
                ref NavArc onto = ref Unsafe.Add(ref arc0, to);
                if ((mask & (1 << onto.area)) == 0)
                {
                    walkOpen = false;
                    break;
                }

                walkG[length + 1] = walkG[length] + (Length(onto.mid - from.mid) * areaCost[from.area]);
                walked++;
                walkArc[++length] = to;
            }

            int s = Math.Min(stop, length);
            if (s < 2 || s <= stop / 2)
            {
                break;
            }

            if (Expand(walkArc[s], node, walkG[s], s) > rise || s < stop)
            {
                break;
            }

            stop *= 2;
        }

        walkLength = length;
        return walked;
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
            count += Math.Max(1, (int)nodes[n].walked);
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
        for (int n = last; n >= 0; n = nodes[n].parent)
        {
            // A walk unfolds again from the node it left, toward that node's landmark.
            int walked = nodes[n].walked;
            if (walked > 1)
            {
                int from = nodes[n].parent;
                int arc = from;
                int way = nodes[from].landmark * arcs.Length;
                for (int s = 1; s <= walked; s++)
                {
                    arc = Onward(arcs[arc].first, toward[way + arc]);
                    polys[i - walked + s] = arcs[arc].neighbour;
                    if (crossings is not null)
                    {
                        links[i - walked + s - 1] = arc;
                    }
                }

                i -= walked;
            }
            else
            {
                polys[i] = arcs[n].neighbour;
                if (crossings is not null)
                {
                    links[i - 1] = n;
                }

                i--;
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

    // Reaching an arc at costSoFar from fromNode, by one arc or a walk of walkedArcs; the goal follows at once when
    // the arc enters the end polygon.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Expand(int arcIndex, int fromNode, float costSoFar, int walkedArcs)
    {
        ref NavArc arc = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(arcs), arcIndex);
        Vector3 mid = arc.mid;
        ref Node known = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(nodes), arcIndex);
        if (known.stamp == current && costSoFar >= known.g)
        {
            return float.MinValue;
        }

        // Squared distances decide; a root only where a length is needed.
        Vector3 e = mid - endPos;
        float straightSq = (e.X * e.X) + (e.Y * e.Y) + (e.Z * e.Z);
        if (arc.neighbour == endPoly)
        {
            Reach(arcIndex, fromNode, costSoFar, 0f, walkedArcs, NavLandmarks.Count);
            float total = costSoFar + (MathF.Sqrt(straightSq) * areaCost[arc.area]);
            if (nodes[goalNode].stamp != current || total < nodes[goalNode].g)
            {
                Reach(goalNode, arcIndex, total, 0f, 0, NavLandmarks.Count);
            }
        }
        else
        {
            float h = Bound(arc.portal);
            if (h * h < straightSq * hScaleSq)
            {
                h = MathF.Sqrt(straightSq) * hScale;
            }

            Reach(arcIndex, fromNode, costSoFar, h, walkedArcs, Unread);
        }

        if (straightSq < bestDistanceSq)
        {
            bestDistanceSq = straightSq;
            bestNode = arcIndex;
        }

        return known.key;
    }

    // Of the arcs on toward a landmark (bits from the first arc), the one nearest the goal: among routes all as
    // cheap to the landmark, the one passing the goal when one does.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Onward(int first, int ways)
    {
        int best = first + BitOperations.TrailingZeroCount(ways);
        ways &= ways - 1;
        if (ways != 0)
        {
            float bestSq = Vector3.DistanceSquared(arcs[best].mid, endPos);
            do
            {
                int c = first + BitOperations.TrailingZeroCount(ways);
                float sq = Vector3.DistanceSquared(arcs[c].mid, endPos);
                if (sq < bestSq)
                {
                    bestSq = sq;
                    best = c;
                }

                ways &= ways - 1;
            }
            while (ways != 0);
        }

        return best;
    }

    // Reaching arc ai at cost ng, queued on a lower bound of its weighted estimate without reading its row
    // (out of the search loop, as the walk).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Queue(int ai, int from, float ng, float lower)
    {
        ref NavArc arc = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(arcs), ai);
        ref Node known = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(nodes), ai);
        if (known.stamp == current && ng >= known.g)
        {
            return;
        }

        if (arc.neighbour == endPoly)
        {
            Expand(ai, from, ng, 0);
            return;
        }

        Vector3 e = arc.mid - endPos;
        float straightSq = (e.X * e.X) + (e.Y * e.Y) + (e.Z * e.Z);
        if (straightSq < bestDistanceSq)
        {
            bestDistanceSq = straightSq;
            bestNode = ai;
        }

        // A node's landmark is the same all the search: once read it stays, for walks to unfold from it.
        if (known.stamp != current)
        {
            known.landmark = Unread;
        }

        known.stamp = (ushort)current;
        known.parent = from;
        known.walked = 0;
        known.g = ng;
        known.key = ng + lower - (DepthBias * ng);
        Push(known.key, ai | LazyBit);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Length(Vector3 v) => MathF.Sqrt((v.X * v.X) + (v.Y * v.Y) + (v.Z * v.Z));

    // The landmark bound over all landmarks at once, weighted.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Bound(int portal) =>
        simd ? Math.Max(0, NavLandmarks.MaxGap(steps, portal, ref MemoryMarshal.GetArrayDataReference(goalSteps)) - 2) * boundScale : landmarks.Bound(portal, goalSteps) * weight;

    // The landmark the goal lies toward from a portal, read when its node is expanded.
    private int Toward(int portal) =>
        simd ? NavLandmarks.Ahead(steps, portal, ref MemoryMarshal.GetArrayDataReference(goalSteps)) : landmarks.AheadScalar(portal, goalSteps);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Reach(int node, int from, float cost, float h, int walked, int landmark)
    {
        ref Node n = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(nodes), node);
        if (n.stamp != current || landmark != Unread)
        {
            n.landmark = (byte)landmark;
        }

        n.stamp = (ushort)current;
        n.parent = from;
        n.walked = (byte)walked;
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

        // The query that last reached the node: only its state counts.
        public ushort stamp;

        // Reached by a walk of this many arcs from the parent (0: by one arc).
        public byte walked;

        // The landmark the goal lies toward, read on expansion; Count for none (in the end polygon), Unread.
        public byte landmark;
    }
}

