using System.Numerics;

namespace CityRumble.Engine.Mathematics;

/// <summary>
/// Rotation helpers over <see cref="Quaternion"/>, with angles in degrees.
/// Euler angles apply roll (z) first, then pitch (x), then yaw (y); positive yaw turns forward
/// toward right, positive pitch tilts forward down. In a product a * b, b turns first.
/// </summary>
public static class QuaternionEx
{
    // Rotations closer than this (as 1 - |dot|) count as equal.
    private const float SameRotationDot = 1e-6f;

    public static Quaternion identity => Quaternion.Identity;

    /// <summary>The rotation Qy * Qx * Qz from angles in degrees.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), that rebuild q through <see cref="Euler(float, float, float)"/>.</summary>
    public static Vector3 ToEulerAngles(Quaternion q)
    {
        // Doubles here: the float quaternion is exact input, and the gimbal test needs the headroom.
        double w = q.W;
        double x = q.X;
        double y = q.Y;
        double z = q.Z;
        double norm = Math.Sqrt((w * w) + (x * x) + (y * y) + (z * z));
        if (norm == 0d)
        {
            return Vector3.Zero;
        }

        w /= norm;
        x /= norm;
        y /= norm;
        z /= norm;

        // Entries of the rotation matrix Ry * Rx * Rz (column vectors) that the angles come out of.
        double m00 = 1d - (2d * ((y * y) + (z * z)));
        double m02 = 2d * ((x * z) + (w * y));
        double m10 = 2d * ((x * y) + (w * z));
        double m11 = 1d - (2d * ((x * x) + (z * z)));
        double m12 = 2d * ((y * z) - (w * x));
        double m20 = 2d * ((x * z) - (w * y));
        double m22 = 1d - (2d * ((x * x) + (y * y)));

        double cosPitch = Math.Sqrt((m10 * m10) + (m11 * m11));
        double pitch = Math.Atan2(-m12, cosPitch);
        double yaw;
        double roll;
        if (cosPitch > 1e-6)
        {
            yaw = Math.Atan2(m02, m22);
            roll = Math.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so put it all in yaw.
            yaw = Math.Atan2(-m20, m00);
            roll = 0d;
        }

        return new Vector3(WrapDegrees(pitch), WrapDegrees(yaw), WrapDegrees(roll));
    }

    /// <summary>A turn of angle degrees about axis; a zero axis gives identity.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 unit = Vector3Ex.Normalized(axis);
        if (unit == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        return Quaternion.CreateFromAxisAngle(unit, angle * Mathf.Deg2Rad);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// The rotation that points forward (0, 0, 1) along the given direction, with its up as near to
    /// the given up as possible. A zero direction gives identity; a direction along up turns there
    /// by the shortest arc instead.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = Vector3Ex.Normalized(forward);
        if (f == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        Vector3 r = Vector3.Cross(upwards, f);
        float rLength = r.Length();
        if (rLength < 1e-6f)
        {
            // No plane to take the up from: take the shortest turn, a pure pitch for straight up or down.
            return FromToRotation(Vector3.UnitZ, f);
        }

        r /= rLength;
        Vector3 u = Vector3.Cross(f, r);

        // System.Numerics matrices are row-vector: each row is where a basis axis ends up.
        var basis = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Normalised linear blend taking the short way round; t clamped. Cheaper than Slerp, uneven in speed.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }

        return Quaternion.Normalize((a * (1f - t)) + (b * t));
    }

    /// <summary>Blend at constant angular speed taking the short way round; t clamped.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Quaternion.Dot(a, b);
        if (dot < 0f)
        {
            b = -b;
            dot = -dot;
        }

        if (dot > 1f - SameRotationDot)
        {
            // Too close for sin(theta) to divide by; the straight blend is as good here.
            return Quaternion.Normalize((a * (1f - t)) + (b * t));
        }

        float theta = MathF.Acos(dot);
        float sinTheta = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sinTheta;
        float wb = MathF.Sin(t * theta) / sinTheta;
        return Quaternion.Normalize((a * wa) + (b * wb));
    }

    /// <summary>Turns from toward to by at most maxDegreesDelta, landing exactly on to.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f)
        {
            return to;
        }

        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>The angle in degrees, 0 to 180, of the turn that takes a to b.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        Quaternion d = Quaternion.Conjugate(a) * b;
        float sinHalf = new Vector3(d.X, d.Y, d.Z).Length();

        // Half angle from atan2 keeps small turns precise, where acos of the dot rounds them to 0.
        return 2f * MathF.Atan2(sinHalf, MathF.Abs(d.W)) * Mathf.Rad2Deg;
    }

    /// <summary>The shortest turn that takes direction from onto direction to; identity for a zero vector.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = Vector3Ex.Normalized(from);
        Vector3 b = Vector3Ex.Normalized(to);
        if (a == Vector3.Zero || b == Vector3.Zero)
        {
            return Quaternion.Identity;
        }

        float dot = Vector3.Dot(a, b);
        if (dot < -1f + 1e-6f)
        {
            // Opposite: any axis at right angles does a half turn.
            Vector3 axis = Vector3Ex.AnyPerpendicular(a);
            return new Quaternion(axis, 0f);
        }

        // Half-way trick: (a x b, 1 + a.b) is the turn by the full angle once normalised.
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    public static Quaternion Inverse(Quaternion q) => Quaternion.Inverse(q);

    public static float Dot(Quaternion a, Quaternion b) => Quaternion.Dot(a, b);

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);

    private static float WrapDegrees(double radians)
    {
        float degrees = Mathf.Repeat((float)(radians * (180d / Math.PI)), 360f);

        // -0.00001 wraps to 359.99999, which rounds to 360 in float.
        return degrees >= 360f ? 0f : degrees;
    }
}
