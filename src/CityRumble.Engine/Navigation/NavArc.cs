using System.Numerics;
using System.Runtime.InteropServices;

namespace CityRumble.Engine.Navigation;

/// <summary>
/// A portal crossed in one direction, laid out for the search: all an expansion reads of it, where the arcs out
/// of the polygon it enters begin, and the portal's ends for the funnel (still in cache when it runs), in one
/// cache line.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 64)]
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

    /// <summary>The mesh's link this arc crosses.</summary>
    public int link;

    /// <summary>How many arcs leave the polygon entered.</summary>
    public ushort count;

    /// <summary>The area of the polygon entered.</summary>
    public byte area;

    /// <summary>The portal's left end, seen when crossing.</summary>
    public Vector3 left;

    /// <summary>The portal's right end.</summary>
    public Vector3 right;
}
