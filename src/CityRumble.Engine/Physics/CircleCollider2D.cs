using System.Numerics;

namespace CityRumble.Engine.Physics;

/// <summary>A circle of <see cref="radius"/> around <see cref="Collider2D.offset"/>, scaled by the larger of its object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override bool Contains(Vector2 point)
    {
        Vector3 c = transform.TransformPoint(new Vector3(offset.X, offset.Y, 0f));
        Vector3 s = Vector3.Abs(transform.lossyScale);
        float r = MathF.Abs(radius) * MathF.Max(s.X, s.Y);
        return Vector2.DistanceSquared(new Vector2(c.X, c.Y), point) <= r * r;
    }
}
