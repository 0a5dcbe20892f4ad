using System.Numerics;

namespace CityRumble.Engine.Navigation;

/// <summary>
/// A* over the polygons of one mesh, resumable so many agents can share a per-frame budget. A node sits at
/// the midpoint of the portal its best route entered by (the start node at the start point).
/// </summary>
internal sealed class NavQuery
{
    private readonly NavMeshData mesh;
    private readonly float[] g;
    private readonly float[] f;
    private readonly float[] h;
    private readonly int[] parent;
    private readonly Vector3[] pos;
    private readonly int[] stamp;
    private readonly int[] heapPos; // -1 closed, -2 never opened this search
    private readonly int[] heap;
    private int heapCount;
    private int current;

    private int startPoly;
    private int endPoly;
    private Vector3 endPos;
    private int mask;
    private float hScale;
    private int bestNode;
    private bool found;

    public NavQuery(NavMeshData mesh)
    {
        this.mesh = mesh;
        int n = mesh.polygonCount;
        g = new float[n];
        f = new float[n];
        h = new float[n];
        parent = new int[n];
        pos = new Vector3[n];
        stamp = new int[n];
        heapPos = new int[n];
        heap = new int[Math.Max(1, n)];
    }

    public bool running { get; private set; }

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

        hScale = 0.999f * minCost;
        if (++current == int.MaxValue)
        {
            Array.Clear(stamp);
            current = 1;
        }

        heapCount = 0;
        found = false;
        Open(startPoly, -1, start, 0f);
        bestNode = startPoly;
        running = true;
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
        while (running && iterations < maxIterations)
        {
            if (heapCount == 0)
            {
                running = false;
                break;
            }

            iterations++;
            int best = Pop();
            if (best == endPoly)
            {
                found = true;
                running = false;
                break;
            }

            float bestCost = cost[area[best]];
            Vector3 bestPos = pos[best];
            int bestParent = parent[best];
            for (int li = linkFirst[best]; li < linkFirst[best + 1]; li++)
            {
                ref NavLink link = ref links[li];
                int nb = link.neighbour;
                if (nb == bestParent || !NavMeshData.InMask(area[nb], mask))
                {
                    continue;
                }

                bool visited = stamp[nb] == current;

                // A node sits where the route that reached it best crossed into it.
                Vector3 np = (link.left + link.right) * 0.5f;
                float ng = g[best] + (Vector3.Distance(bestPos, np) * bestCost);
                float nh;
                if (nb == endPoly)
                {
                    ng += Vector3.Distance(np, endPos) * cost[area[nb]];
                    nh = 0f;
                }
                else
                {
                    nh = Vector3.Distance(np, endPos) * hScale;
                }

                float nf = ng + nh;
                if (visited)
                {
                    if (nf >= f[nb])
                    {
                        continue;
                    }

                    parent[nb] = best;
                    pos[nb] = np;
                    g[nb] = ng;
                    h[nb] = nh;
                    f[nb] = nf;
                    if (heapPos[nb] >= 0)
                    {
                        Up(heapPos[nb]);
                    }
                    else
                    {
                        Push(nb);
                    }
                }
                else
                {
                    stamp[nb] = current;
                    pos[nb] = np;
                    h[nb] = nh;
                    Open(nb, best, np, ng);
                    if (nh < h[bestNode])
                    {
                        bestNode = nb;
                    }
                }
            }
        }

        return iterations;
    }

    /// <summary>The corridor found (to the goal, or to the node nearest it); end moves onto the corridor's last polygon.</summary>
    public NavMeshPathStatus Finish(List<int> corridor, ref Vector3 end, bool offMesh)
    {
        running = false;
        corridor.Clear();
        int last = found ? endPoly : bestNode;
        for (int p = last; p >= 0; p = parent[p])
        {
            corridor.Add(p);
        }

        corridor.Reverse();
        if (!found)
        {
            end = mesh.ClosestPoint(last, endPos);
        }

        return found && !offMesh ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    public void Cancel() => running = false;

    private void Open(int node, int from, Vector3 p, float cost)
    {
        stamp[node] = current;
        pos[node] = p;
        parent[node] = from;
        g[node] = cost;
        if (from < 0)
        {
            h[node] = node == endPoly ? 0f : Vector3.Distance(p, endPos) * hScale;
        }

        f[node] = cost + h[node];
        Push(node);
    }

    private void Push(int node)
    {
        int i = heapCount++;
        heap[i] = node;
        heapPos[node] = i;
        Up(i);
    }

    private int Pop()
    {
        int top = heap[0];
        heapPos[top] = -1;
        int last = heap[--heapCount];
        if (heapCount > 0)
        {
            heap[0] = last;
            heapPos[last] = 0;
            Down(0);
        }

        return top;
    }

    private void Up(int i)
    {
        int node = heap[i];
        float nf = f[node];
        while (i > 0)
        {
            int pi = (i - 1) >> 1;
            int pn = heap[pi];
            if (f[pn] <= nf)
            {
                break;
            }

            heap[i] = pn;
            heapPos[pn] = i;
            i = pi;
        }

        heap[i] = node;
        heapPos[node] = i;
    }

    private void Down(int i)
    {
        int node = heap[i];
        float nf = f[node];
        while (true)
        {
            int c = (2 * i) + 1;
            if (c >= heapCount)
            {
                break;
            }

            if (c + 1 < heapCount && f[heap[c + 1]] < f[heap[c]])
            {
                c++;
            }

            int cn = heap[c];
            if (f[cn] >= nf)
            {
                break;
            }

            heap[i] = cn;
            heapPos[cn] = i;
            i = c;
        }

        heap[i] = node;
        heapPos[node] = i;
    }
}
