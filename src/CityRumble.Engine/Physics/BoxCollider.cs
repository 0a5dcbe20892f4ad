/*
 * Supplies a box shape to the collider base class, which asks for it when shapes are built. Edits
 * to centre or size go through Changed(), so an attached collider is marked for rebuilding.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using Jitter2.Collision.Shapes;

namespace CityRumble.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField]
    private Vector3 centerValue;

    [SerializeField]
    private Vector3 sizeValue = Vector3.One;


    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            Changed();
        }
    }

    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = value;
            Changed();
        }
    }

    internal override Bounds LocalBounds() => new(centerValue, sizeValue);

    internal override RigidBodyShape? CreateConvex(Vector3 scale, out Vector3 localCenter, out Quaternion localRotation)
    {
        // Left unscaled, as BuildShapes applies the scale through toFrame.
        localCenter = centerValue;
        localRotation = Quaternion.Identity;
        Vector3 s = Vector3.Abs(sizeValue * scale);
        // Mirrored scales count as positive and flat sides get 0.001, so size (2, 0, 1) at scale
        // (-1, 1, 1) gives 2 by 0.001 by 1.
        return new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}
