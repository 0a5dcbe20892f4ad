using System.Numerics;

namespace CityRumble.Engine.Navigation;

/// <summary>A portal to a neighbour: the shared part of two collinear edges, left and right as seen when leaving.</summary>
internal struct NavLink
{
    public int neighbour;
    public Vector3 left;
    public Vector3 right;
}
