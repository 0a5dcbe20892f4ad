/*
 * Turns a radius, a height and an axis number into a Jitter capsule and a matching local box.
 * Setters store the value and call Changed(), which marks an attached collider for rebuilding.
 * LocalBounds works in unscaled object space, while CreateConvex applies the scale to the
 * dimensions and returns the turn that lays the capsule along its axis.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using Jitter2.Collision.Shapes;

namespace CityRumble.Engine.Physics;

/// <summary>
/// A capsule around <see cref="center"/>: <see cref="height"/> end to end (caps included) along
/// <see cref="direction"/> (0 = x, 1 = y, 2 = z), of <see cref="radius"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField]
    private Vector3 centerValue;

    [SerializeField]
    private float radiusValue = 0.5f;

    [SerializeField]
    private float heightValue = 2f;

    [SerializeField]
    private int directionValue = 1;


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

    public float height
    {
        get => heightValue;
        set
        {
            heightValue = value;
            Changed();
        }
    }

    public int direction
    {
        get => directionValue;
        set
        {
            // Out-of-range values snap to the nearest axis: -1 becomes 0 and 5 becomes 2.
            directionValue = Math.Clamp(value, 0, 2);
            Changed();
        }
    }

    internal override Bounds LocalBounds()
    {
        float d = radiusValue * 2f;
        // A height below the diameter leaves just the two caps, so the box never gets shorter than
        // a sphere.
        float h = MathF.Max(heightValue, d);
        Vector3 size = directionValue switch
        {
            0 => new Vector3(h, d, d),
            2 => new Vector3(d, d, h),
            _ => new Vector3(d, h, d),
        };
        return new Bounds(centerValue, size);
    }

    internal override RigidBodyShape? CreateConvex(Vector3 scale, out Vector3 localCenter, out Quaternion localRotation)
    {
        localCenter = centerValue;
        Vector3 a = Vector3.Abs(scale);
        float along;
        float across;
        switch (directionValue)
        {
            case 0:
                along = a.X;
                across = MathF.Max(a.Y, a.Z);
                // Jitter's capsule stands along y; this turn carries +y onto +x, and the one for z
                // carries +y onto +z.
                localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case 2:
                along = a.Z;
                across = MathF.Max(a.X, a.Y);
                localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                along = a.Y;
                across = MathF.Max(a.X, a.Z);
                localRotation = Quaternion.Identity;
                break;
        }

        // The round section cannot become an ellipse, so the larger of the two cross scales sets
        // the radius.
        float r = MathF.Max(MathF.Abs(radiusValue) * across, 1e-3f);
        // CapsuleShape takes the length between the caps: radius 0.5 and height 2 leave 1 at unit
        // scale, but 0.001 when x is scaled by 2 along y.
        float straight = MathF.Max(MathF.Abs(heightValue) * along - 2f * r, 1e-3f);
        return new CapsuleShape(r, straight);
    }
}
