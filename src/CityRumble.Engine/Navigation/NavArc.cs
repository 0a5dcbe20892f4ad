using System.Numerics;
using System.Runtime.InteropServices;

namespace CityRumble.Engine.Navigation;

/// <summary>
/// A portal crossed in one direction, laid out for the search: all an expansion reads of it, and where the
/// arcs out of the polygon it enters begin, in half a cache line.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 32)]
internal struct NavArc
{
    /// <summary>The portal's midpoint.</summary>
    public Vector3 mid;

    /// <summary>The polygon entered (mesh numbering).</summary>
    public int neighbour;

    /// <summary>The portal's row in the landmark tables.</summary>
    public int portal;

    /// <summary>The first arc out of the polygon entered.</summary>
    public int first;

    /// <summary>How many arcs leave the polygon entered.</summary>
    public ushort count;

    /// <summary>The area of the polygon entered.</summary>
    public byte area;
}

/// <summary>An arc's portal ends, left and right as seen when crossing, for the funnel.</summary>
internal readonly record struct NavArcEnds(Vector3 left, Vector3 right);
