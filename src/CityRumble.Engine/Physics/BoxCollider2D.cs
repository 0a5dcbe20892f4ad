using System.Numerics;

namespace CityRumble.Engine.Physics;

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider2D.offset"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    internal override bool Contains(Vector2 point)
    {
        Vector3 local = transform.InverseTransformPoint(new Vector3(point.X, point.Y, transform.position.Z));
        return MathF.Abs(local.X - offset.X) <= MathF.Abs(size.X) * 0.5f && MathF.Abs(local.Y - offset.Y) <= MathF.Abs(size.Y) * 0.5f;
    }
}
