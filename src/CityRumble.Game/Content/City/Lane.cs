using System.Numerics;

namespace CityRumble.Game.Content.City;

/// <summary>A directed lane from one junction to another, with its end points and speed limit (m/s).</summary>
public readonly record struct Lane(int fromJunction, int toJunction, Vector3 start, Vector3 end, float speedLimit)
{
    public Vector3 direction => Vector3.Normalize(end - start);

    public float length => Vector3.Distance(start, end);
}
