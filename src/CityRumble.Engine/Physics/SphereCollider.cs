/*
 * Turns a centre and radius into a convex shape, a local box and a volume; both setters store
 * first and then call Changed().
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using Jitter2.Collision.Shapes;

namespace CityRumble.Engine.Physics;

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField]
    private Vector3 centerValue;

    [SerializeField]
    private float radiusValue = 0.5f;


    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            Changed();
        }
    }

    public float radius
    {
        get => radiusValue;
        set
        {
            radiusValue = value;
            Changed();
        }
    }

    internal override Bounds LocalBounds() => new(centerValue, new Vector3(radiusValue * 2f));

    internal override RigidBodyShape? CreateConvex(Vector3 scale, out Vector3 localCenter, out Quaternion localRotation)
    {
        // Left unscaled: TriggerRecord.Prepare passes it through TransformPoint.
        localCenter = centerValue;
        localRotation = Quaternion.Identity;
        Vector3 a = Vector3.Abs(scale);
        // A sphere cannot stretch, so the largest absolute axis wins: radius 0.5 at scale (1, -3,
        // 2) gives 1.5. The floor keeps a zero radius or scale from giving a sphere of no size.
        return new SphereShape(MathF.Max(MathF.Abs(radiusValue) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 1e-3f));
    }

    internal override float Volume(Vector3 scale)
    {
        Vector3 a = Vector3.Abs(scale);
        float r = radiusValue * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        // The floor keeps the volume above zero.
        return MathF.Max(4f / 3f * MathF.PI * r * r * r, 1e-6f);
    }
}
