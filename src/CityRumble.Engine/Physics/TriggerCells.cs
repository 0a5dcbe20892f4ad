using System.Runtime.InteropServices;
using Jitter2.LinearMath;

namespace CityRumble.Engine.Physics;

/// <summary>
/// Ground cells some triggers touch this step, each with whose they are: a solid of the same articulated
/// thing as every trigger in its cells (a character's capsule among its own fists and feet) would only
/// make pairs the sweep passes over, so it stays out.
/// </summary>
internal sealed class TriggerCells
{
    // Triggers of more than one thing, or of none (a trigger without a body matters to every solid).
    private static readonly object Several = new();
    private readonly Dictionary<long, Owner> cells = [];
    private bool everywhere;

    public bool Any => everywhere || cells.Count > 0;

    public void Clear()
    {
        cells.Clear();
        everywhere = false;
    }

    /// <summary>Every solid is near (a trigger too big for the cells, or not a number).</summary>
    public void MarkEverywhere() => everywhere = true;

    /// <summary>False when the box is too big for the cells (or not a number): nothing is marked.</summary>
    public bool Mark(in JBoundingBox box, Rigidbody? top, bool bodyIsTop)
    {
        if (!TriggerSearch.Cells(in box, out int firstX, out int lastX, out int firstZ, out int lastZ))
        {
            return false;
        }

        if (everywhere)
        {
            return true;
        }

        object owner = (object?)top ?? Several;
        for (int x = firstX; x <= lastX; x++)
        {
            for (int z = firstZ; z <= lastZ; z++)
            {
                ref Owner cell = ref CollectionsMarshal.GetValueRefOrAddDefault(cells, CellKey(x, z), out bool existed);
                if (!existed)
                {
                    cell = new Owner(owner, bodyIsTop);
                }
                else if (!ReferenceEquals(cell.owner, owner))
                {
                    cell = new Owner(Several, false);
                }
                else if (!bodyIsTop)
                {
                    cell = new Owner(owner, false);
                }
            }
        }

        return true;
    }

    /// <summary>True when a trigger in the box's cells could pair with a solid of <paramref name="top"/>.</summary>
    public bool Near(in JBoundingBox box, Rigidbody? top, bool bodyIsTop)
    {
        if (everywhere || !TriggerSearch.Cells(in box, out int firstX, out int lastX, out int firstZ, out int lastZ))
        {
            return true;
        }

        for (int x = firstX; x <= lastX; x++)
        {
            for (int z = firstZ; z <= lastZ; z++)
            {
                if (cells.TryGetValue(CellKey(x, z), out Owner cell)
                    && (top is null || !ReferenceEquals(cell.owner, top) || !(bodyIsTop || cell.allBodiesTop)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    private readonly record struct Owner(object owner, bool allBodiesTop);
}
