using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>
/// Renderers that stay put, filed once by where they stand in columns of a flat grid. A column keeps the
/// box round everything in it, so a view tests a column before its renderers; only the columns within
/// the draw distance of a camera are looked at, so the cost follows the view, not the size of the city.
/// Things too wide for a column go to a coarser grid, and past the coarsest to a short list tested on
/// their own.
/// </summary>
internal sealed class RendererGrid(float cellSize = RendererGrid.CellSize, RendererGrid? coarser = null)
{
    internal const float CellSize = 32f;

    /// <summary>Columns of 32, 128 and 512 m.</summary>
    public static RendererGrid Layered() => new(CellSize, new RendererGrid(CellSize * 4f, new RendererGrid(CellSize * 16f)));

    private readonly Dictionary<long, int> index = [];
    private readonly List<Cell> cells = [];
    private readonly Cell wide = new(int.MinValue, int.MinValue);
    private int minX = int.MaxValue;
    private int minZ = int.MaxValue;
    private int maxX = int.MinValue;
    private int maxZ = int.MinValue;

    private int own;

    public int count => own + (coarser?.count ?? 0);

    internal sealed class Cell(int x, int z)
    {
        public readonly int x = x;
        public readonly int z = z;
        public readonly List<MeshRenderer> items = [];

        // What the view test needs, side by side with the renderers and in the same order, so passing
        // over what is out of view reads one array instead of chasing every renderer.
        public readonly List<Entry> entries = [];
        public Bounds bounds;

        // The largest half-size of a thing in the column (at least a metre): small things far off are
        // left out by the detail distance, so a column of them is too.
        public float largest;
        public bool boundsStale;
        public int mark = -1;

        public Bounds Bounds()
        {
            if (boundsStale)
            {
                boundsStale = false;
                largest = 1f;
                if (items.Count == 0)
                {
                    bounds = default;
                }
                else
                {
                    bounds = items[0].worldBounds;
                    for (int i = 0; i < items.Count; i++)
                    {
                        bounds.Encapsulate(items[i].worldBounds);
                        largest = MathF.Max(largest, Largest(items[i].worldBounds));
                    }
                }
            }

            return bounds;
        }
    }

    internal readonly struct Entry(Bounds bounds, int layer, bool isStatic, int lod)
    {
        public readonly Bounds bounds = bounds;
        public readonly int layer = layer;
        public readonly bool isStatic = isStatic;
        public readonly int lod = lod;
    }

    /// <summary>The filed box again, after the renderer's mesh changed in place.</summary>
    public static void Update(MeshRenderer r)
    {
        if (r.filedGrid is { } g && r.inGrid)
        {
            Cell cell = r.cell < 0 ? g.wide : g.cells[r.cell];
            Entry e = cell.entries[r.cellSlot];
            cell.entries[r.cellSlot] = new Entry(r.worldBounds, e.layer, e.isStatic, e.lod);
            cell.boundsStale = true;
        }
    }

    private static float Largest(in Bounds b) => MathF.Max(b.extents.X, MathF.Max(b.extents.Y, b.extents.Z));

    public void Add(MeshRenderer r)
    {
        Bounds b = r.worldBounds;
        Cell cell;
        bool tooWide = b.extents.X > cellSize / 2f || b.extents.Z > cellSize / 2f;
        if (tooWide && coarser is not null && float.IsFinite(b.extents.X) && float.IsFinite(b.extents.Z))
        {
            coarser.Add(r);
            return;
        }

        if (tooWide || !float.IsFinite(b.center.X) || !float.IsFinite(b.center.Z))
        {
            cell = wide;
            r.cell = -1;
        }
        else
        {
            int cx = (int)MathF.Floor(b.center.X / cellSize);
            int cz = (int)MathF.Floor(b.center.Z / cellSize);
            long key = ((long)cx << 32) | (uint)cz;
            if (!index.TryGetValue(key, out int ci))
            {
                ci = cells.Count;
                cells.Add(new Cell(cx, cz));
                index.Add(key, ci);
                minX = Math.Min(minX, cx);
                minZ = Math.Min(minZ, cz);
                maxX = Math.Max(maxX, cx);
                maxZ = Math.Max(maxZ, cz);
            }

            cell = cells[ci];
            r.cell = ci;
        }

        if (cell.items.Count == 0 && !cell.boundsStale)
        {
            cell.bounds = b;
            cell.largest = MathF.Max(1f, Largest(b));
        }
        else if (!cell.boundsStale)
        {
            cell.bounds.Encapsulate(b);
            cell.largest = MathF.Max(cell.largest, Largest(b));
        }

        r.cellSlot = cell.items.Count;
        cell.items.Add(r);
        cell.entries.Add(new Entry(b, r.gameObject.layer, r.isStatic, r.lod));
        r.inGrid = true;
        r.filedGrid = this;
        own++;
    }

    public void Remove(MeshRenderer r)
    {
        if (!r.inGrid)
        {
            return;
        }

        if (!ReferenceEquals(r.filedGrid, this))
        {
            r.filedGrid?.Remove(r);
            return;
        }

        Cell cell = r.cell < 0 ? wide : cells[r.cell];
        List<MeshRenderer> items = cell.items;
        int last = items.Count - 1;
        MeshRenderer moved = items[last];
        items[r.cellSlot] = moved;
        cell.entries[r.cellSlot] = cell.entries[last];
        moved.cellSlot = r.cellSlot;
        items.RemoveAt(last);
        cell.entries.RemoveAt(last);
        cell.boundsStale = true;
        r.inGrid = false;
        r.filedGrid = null;
        r.cell = -1;
        r.cellSlot = -1;
        own--;
    }

    /// <summary>The columns that may hold something within <paramref name="reach"/> metres of <paramref name="eye"/> (across the ground), and the wide list.</summary>
    public void Near(Vector3 eye, float reach, List<Cell> into)
    {
        coarser?.Near(eye, reach, into);
        if (coarser is null)
        {
            into.Add(wide);
        }

        if (cells.Count == 0)
        {
            return;
        }

        // A column's box reaches at most half a column past its square.
        int x0 = minX, x1 = maxX, z0 = minZ, z1 = maxZ;
        if (float.IsFinite(reach) && float.IsFinite(eye.X) && float.IsFinite(eye.Z))
        {
            float r = reach + (cellSize / 2f);
            x0 = Math.Max(x0, (int)Math.Clamp(MathF.Floor((eye.X - r) / cellSize), int.MinValue / 2, int.MaxValue / 2));
            x1 = Math.Min(x1, (int)Math.Clamp(MathF.Floor((eye.X + r) / cellSize), int.MinValue / 2, int.MaxValue / 2));
            z0 = Math.Max(z0, (int)Math.Clamp(MathF.Floor((eye.Z - r) / cellSize), int.MinValue / 2, int.MaxValue / 2));
            z1 = Math.Min(z1, (int)Math.Clamp(MathF.Floor((eye.Z + r) / cellSize), int.MinValue / 2, int.MaxValue / 2));
        }

        // Walking every column is cheaper than the lookups when the view covers most of the grid.
        long span = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        if (span <= 0)
        {
            return;
        }

        if (span >= cells.Count)
        {
            foreach (Cell c in cells)
            {
                if (c.x >= x0 && c.x <= x1 && c.z >= z0 && c.z <= z1)
                {
                    into.Add(c);
                }
            }

            return;
        }

        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (index.TryGetValue(((long)x << 32) | (uint)z, out int ci))
                {
                    into.Add(cells[ci]);
                }
            }
        }
    }
}
