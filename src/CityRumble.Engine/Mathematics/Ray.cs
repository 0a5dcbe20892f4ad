using System.Numerics;

namespace CityRumble.Engine.Mathematics;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 origin { get; } = origin;

    public Vector3 direction { get; } = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;

    public Vector3 GetPoint(float distance) => origin + (direction * distance);
}
