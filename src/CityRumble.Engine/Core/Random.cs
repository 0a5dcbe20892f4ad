/*
 * Holds no generator of its own: each member reads World.Current at the moment of the call, so
 * draws follow whichever world is current then.
 */
using System.Numerics;

namespace CityRumble.Engine.Core;

/// <summary>The current world's seeded generator (integer maximum exclusive, float maximum inclusive).</summary>
public static class Random
{
    public static float value => World.Current.random.value;

    public static Vector3 insideUnitSphere => World.Current.random.insideUnitSphere;

    public static Vector2 insideUnitCircle => World.Current.random.insideUnitCircle;

    public static Vector3 onUnitSphere => World.Current.random.onUnitSphere;

    public static Quaternion rotation => World.Current.random.rotation;

    /// <summary>
    /// Two int arguments bind here, not to the float overload: Range(0, 1) leaves only 0, while
    /// Range(0f, 1f) spans fractions.
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive) => World.Current.random.Range(minInclusive, maxExclusive);

    public static float Range(float minInclusive, float maxInclusive) => World.Current.random.Range(minInclusive, maxInclusive);

    /// <summary>
    /// Reseeds the generator these members share, so other callers' later draws change too.
    /// </summary>
    public static void InitState(int seed) => World.Current.random.Reseed(seed);
}
