using System.Numerics;

namespace CityRumble.Engine.Mathematics;

/// <summary>
/// Gameplay helpers over <see cref="Vector3"/>. World axes: x right, y up, z forward (left-handed).
/// </summary>
public static class Vector3Ex
{
    // Below this length a vector has no usable direction.
    private const float MinLength = 1e-5f;

    public static Vector3 zero => Vector3.Zero;
    public static Vector3 one => Vector3.One;
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * Mathf.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

    /// <summary>Steps current toward target by at most maxDistanceDelta, landing exactly on target.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 toTarget = target - current;
        float sqrDistance = toTarget.LengthSquared();
        if (sqrDistance == 0f || (maxDistanceDelta >= 0f && sqrDistance <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        return current + (toTarget / MathF.Sqrt(sqrDistance) * maxDistanceDelta);
    }

    /// <summary>Critically damped approach to target with no speed limit.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, Mathf.Infinity, deltaTime);

    /// <summary>
    /// The vector form of <see cref="Mathf.SmoothDamp(float, float, ref float, float, float, float)"/>.
    /// It works on the offset as a whole, so maxSpeed limits the speed, not each axis.
    /// </summary>
    public static Vector3 SmoothDamp(
        Vector3 current,
        Vector3 target,
        ref Vector3 currentVelocity,
        float smoothTime,
        float maxSpeed,
        float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;

        float x = omega * deltaTime;
        float e = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));

        Vector3 change = current - target;
        Vector3 originalTo = target;

        change = ClampMagnitude(change, maxSpeed * smoothTime);
        target = current - change;

        Vector3 temp = (currentVelocity + (omega * change)) * deltaTime;
        currentVelocity = (currentVelocity - (omega * temp)) * e;
        Vector3 output = target + ((change + temp) * e);

        if (Vector3.Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            currentVelocity = Vector3.Zero;
        }

        return output;
    }

    /// <summary>The angle between two directions in degrees, 0 to 180; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to) => AngleRadians(from, to) * Mathf.Rad2Deg;

    /// <summary>
    /// The angle from one direction to another in degrees, positive when the turn is clockwise seen
    /// from the tip of axis: about up, forward to right is +90.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        return angle * Mathf.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
    }

    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        float sqrLength = planeNormal.LengthSquared();
        if (sqrLength < MinLength * MinLength)
        {
            return vector;
        }

        return vector - (planeNormal * (Vector3.Dot(vector, planeNormal) / sqrLength));
    }

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqrLength = onNormal.LengthSquared();
        if (sqrLength < MinLength * MinLength)
        {
            return Vector3.Zero;
        }

        return onNormal * (Vector3.Dot(vector, onNormal) / sqrLength);
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sqrLength = vector.LengthSquared();
        if (sqrLength > maxLength * maxLength)
        {
            return vector / MathF.Sqrt(sqrLength) * maxLength;
        }

        return vector;
    }

    /// <summary>The unit vector along v; a vector too short to have a direction gives zero, not NaN.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > MinLength ? v / length : Vector3.Zero;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    public static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    /// <summary>Turns a toward b along the arc between them, blending the length linearly; t clamped.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float lengthA = a.Length();
        float lengthB = b.Length();
        if (lengthA <= MinLength || lengthB <= MinLength)
        {
            return LerpUnclamped(a, b, t);
        }

        Vector3 dirA = a / lengthA;
        Vector3 dirB = b / lengthB;
        float angle = AngleRadians(dirA, dirB);
        return RotateInPlane(dirA, dirB, angle * t) * Mathf.LerpUnclamped(lengthA, lengthB, t);
    }

    /// <summary>
    /// Turns current toward target by at most maxRadiansDelta and moves its length toward the target's
    /// by at most maxMagnitudeDelta. A negative angle turns away, stopping once it points opposite.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float currentLength = current.Length();
        float targetLength = target.Length();
        if (currentLength <= MinLength || targetLength <= MinLength)
        {
            return MoveTowards(current, target, maxMagnitudeDelta);
        }

        Vector3 dirCurrent = current / currentLength;
        Vector3 dirTarget = target / targetLength;
        float angle = AngleRadians(dirCurrent, dirTarget);
        float length = Mathf.MoveTowards(currentLength, targetLength, maxMagnitudeDelta);

        if (angle <= maxRadiansDelta)
        {
            return dirTarget * length;
        }

        float step = MathF.Max(maxRadiansDelta, angle - MathF.PI);
        return RotateInPlane(dirCurrent, dirTarget, step) * length;
    }

    // atan2 of sine and cosine stays accurate for nearly parallel vectors, where acos of the dot does not.
    private static float AngleRadians(Vector3 from, Vector3 to) =>
        MathF.Atan2(Vector3.Cross(from, to).Length(), Vector3.Dot(from, to));

    /// <summary>Rotates the unit vector dir by angle radians in the plane it shares with toward, toward it.</summary>
    private static Vector3 RotateInPlane(Vector3 dir, Vector3 toward, float angle)
    {
        Vector3 perpendicular = toward - (dir * Vector3.Dot(dir, toward));
        float length = perpendicular.Length();

        // Parallel or opposite: every plane through dir works, take any.
        perpendicular = length > MinLength ? perpendicular / length : AnyPerpendicular(dir);
        return (dir * MathF.Cos(angle)) + (perpendicular * MathF.Sin(angle));
    }

    /// <summary>A unit vector at right angles to the unit vector v.</summary>
    internal static Vector3 AnyPerpendicular(Vector3 v)
    {
        // Cross with the world axis least aligned with v, so the result never degenerates.
        Vector3 axis = MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(v, axis));
    }
}
