using System.Numerics;

namespace CityRumble.Engine.Navigation;

/// <summary>The result of a nearest-point query on the navigation mesh.</summary>
public struct NavMeshHit
{
    /// <summary>The mesh point found.</summary>
    public Vector3 position;

    /// <summary>Distance from the query point to <see cref="position"/>.</summary>
    public float distance;

    /// <summary>True when a point was found.</summary>
    public bool hit;

    /// <summary>The area mask bit of the polygon found.</summary>
    public int mask;
}
