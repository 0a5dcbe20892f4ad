using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>
/// Renderers that stay put, filed once by where they stand in columns of a flat grid. A column keeps the
/// box round everything in it, so a view tests a column before its renderers; only the columns within
/// the ground a camera's view covers (within its draw distance) are looked at, each found at once in a
/// dense table of the grid's extent, so the cost follows the view, not the size of the city. Things too
/// wide for a column go to a coarser grid, and past the coarsest to a short list tested on their own.
/// </summary>
internal sealed class RendererGrid(float cellSize = RendererGrid.CellSize, RendererGrid? coarser = null)
{
    internal const float CellSize = 32f;

    /// <summary>Columns of 32, 128 and 512 m.</summary>
    public static RendererGrid Layered() => new(CellSize, new RendererGrid(CellSize * 4f, new RendererGrid(CellSize * 16f)));

    // A dense table of the columns over the grid's extent; a city is a few hundred columns a side at most.
    // A renderer far outside everything else (a stray at a kilometre's distance) would stretch the table
    // past any use: past this many slots, the columns are found in the map instead.
    internal const int MaxDenseSlots = 1 << 20;

    private readonly Dictionary<long, int> index = [];
    private readonly List<Cell> cells = [];
    private int[] dense = [];
    private int denseX0;
    private int denseZ0;
    private int denseWidth;
    private int denseDepth;
    private bool denseStale = true;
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
                denseStale = true;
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
    public void Near(Vector3 eye, float reach, List<Cell> into) => Near(eye, reach, GroundFootprint.Everything, into);

    /// <summary>
    /// The columns that may hold something within <paramref name="reach"/> metres of <paramref name="eye"/>
    /// (across the ground) and over <paramref name="footprint"/>, and the wide list.
    /// </summary>
    public void Near(Vector3 eye, float reach, in GroundFootprint footprint, List<Cell> into)
    {
        coarser?.Near(eye, reach, footprint, into);
        if (coarser is null)
        {
            into.Add(wide);
        }

        if (cells.Count == 0)
        {
            return;
        }

        // A column's box reaches at most half a column past its square.
        float half = cellSize / 2f;
        int x0 = minX, x1 = maxX, z0 = minZ, z1 = maxZ;
        if (float.IsFinite(reach) && float.IsFinite(eye.X) && float.IsFinite(eye.Z))
        {
            float r = reach + half;
            x0 = Math.Max(x0, Column(eye.X - r));
            x1 = Math.Min(x1, Column(eye.X + r));
            z0 = Math.Max(z0, Column(eye.Z - r));
            z1 = Math.Min(z1, Column(eye.Z + r));
        }

        if (footprint.bounded)
        {
            x0 = Math.Max(x0, Column(footprint.minX - half));
            x1 = Math.Min(x1, Column(footprint.maxX + half));
            z0 = Math.Max(z0, Column(footprint.minZ - half));
            z1 = Math.Min(z1, Column(footprint.maxZ + half));
        }

        if (x1 < x0 || z1 < z0)
        {
            return;
        }

        if (denseStale)
        {
            BuildDense();
        }

        for (int z = z0; z <= z1; z++)
        {
            // The row's columns under the footprint: what stands in them lies within half a column of the row.
            int from = x0, to = x1;
            if (footprint.bounded)
            {
                if (!footprint.Across((z * cellSize) - half, ((z + 1) * cellSize) + half, out float ax0, out float ax1))
                {
                    continue;
                }

                from = Math.Max(from, Column(ax0 - half));
                to = Math.Min(to, Column(ax1 + half));
            }

            if (dense.Length > 0)
            {
                int row = (z - denseZ0) * denseWidth;
                for (int x = from; x <= to; x++)
                {
                    int ci = dense[row + x - denseX0];
                    if (ci >= 0)
                    {
                        into.Add(cells[ci]);
                    }
                }
            }
            else
            {
                for (int x = from; x <= to; x++)
                {
                    if (index.TryGetValue(((long)x << 32) | (uint)z, out int ci))
                    {
                        into.Add(cells[ci]);
                    }
                }
            }
        }
    }

    private int Column(float at) => (int)Math.Clamp(MathF.Floor(at / cellSize), int.MinValue / 2, int.MaxValue / 2);

    // The table over the columns' extent, made again when a column came outside it.
    private void BuildDense()
    {
        denseStale = false;
        long width = (long)maxX - minX + 1;
        long depth = (long)maxZ - minZ + 1;
        if (width * depth > MaxDenseSlots)
        {
            dense = [];
            return;
        }

        denseX0 = minX;
        denseZ0 = minZ;
        denseWidth = (int)width;
        denseDepth = (int)depth;
        if (dense.Length != denseWidth * denseDepth)
        {
            dense = new int[denseWidth * denseDepth];
        }

        Array.Fill(dense, -1);
        for (int ci = 0; ci < cells.Count; ci++)
        {
            Cell c = cells[ci];
            dense[((c.z - denseZ0) * denseWidth) + c.x - denseX0] = ci;
        }
    }
}
