/*
 * Gives the maths tests float-tolerant checks that fail through xUnit's Assert.True. Scalars
 * compare by absolute difference, vectors by distance and rotations by |dot|.
 */
using System.Numerics;

namespace CityRumble.Engine.Tests.Mathematics;

/// <summary>Float comparisons with a tolerance, printing both values on failure.</summary>
internal static class AssertMath
{
    public static void Near(float expected, float actual, float tolerance = 1e-5f)
    {
        // A NaN on either side makes the comparison false, so it fails the test.
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected:R}, got {actual:R} (tolerance {tolerance})");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }

    /// <summary>q and -q are the same rotation, so compare with |dot|.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-5f)
    {
        // Normalizing first keeps length out of the dot product; UnitQuaternion checks length
        // separately.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        // 1 - |dot| grows with the square of the angle, so 1e-5 lets through about half a degree.
        Assert.True(1f - dot <= tolerance, $"expected {expected}, got {actual} (|dot| {dot:R})");
    }

    public static void UnitQuaternion(Quaternion q)
    {
        Assert.True(MathF.Abs(q.Length() - 1f) <= 1e-5f, $"{q} has length {q.Length():R}");
    }
}
