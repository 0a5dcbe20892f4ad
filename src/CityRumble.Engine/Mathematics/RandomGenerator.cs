using System.Numerics;

namespace CityRumble.Engine.Mathematics;

/// <summary>
/// A seeded random source (xoshiro128**) that gives the same sequence for the same seed on every
/// run and machine: replays and tests depend on it. Not thread-safe; one per world.
/// </summary>
public sealed class RandomGenerator
{
    private uint s0;
    private uint s1;
    private uint s2;
    private uint s3;

    public RandomGenerator(int seed)
    {
        Reseed(seed);
    }

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public float value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A uniform point inside the ball of radius 1.</summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A uniform point inside the disc of radius 1.</summary>
    public Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A uniform direction: a point on the sphere of radius 1.</summary>
    public Vector3 onUnitSphere
    {
        get
        {
            // Rejection then normalise uses only sqrt, which is exact everywhere, unlike sin and cos.
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                float sqrLength = p.LengthSquared();
                if (sqrLength <= 1f && sqrLength > 1e-6f)
                {
                    return p / MathF.Sqrt(sqrLength);
                }
            }
        }
    }

    /// <summary>A uniformly distributed rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            // A uniform point on the 4D unit sphere is a uniform rotation.
            while (true)
            {
                var q = new Quaternion(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                float sqrLength = q.LengthSquared();
                if (sqrLength <= 1f && sqrLength > 1e-6f)
                {
                    return Quaternion.Normalize(q);
                }
            }
        }
    }

    /// <summary>Restarts the sequence as if newly made with this seed.</summary>
    public void Reseed(int seed)
    {
        // splitmix64 spreads nearby seeds apart, so seeds 1 and 2 give unrelated sequences.
        ulong sm = unchecked((uint)seed);
        ulong a = SplitMix64(ref sm);
        ulong b = SplitMix64(ref sm);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);

        // An all-zero state would only ever give zeros.
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;

        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);

        return result;
    }

    /// <summary>A uniform double in [0, 1), with 53 random bits.</summary>
    public double NextDouble()
    {
        ulong bits = ((ulong)NextUInt() << 32) | NextUInt();
        return (bits >> 11) * (1d / (1UL << 53));
    }

    /// <summary>A uniform int from min up to but not including max; min when max is not above min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        // Lemire's multiply-and-reject: no modulo bias, and rarely more than one draw.
        uint span = (uint)((long)max - min);
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }

        return unchecked(min + (int)(m >> 32));
    }

    /// <summary>A uniform float between min and max, both included.</summary>
    public float Range(float min, float max)
    {
        float v = min + ((max - min) * value);

        // Rounding in the blend can step just past an end.
        return min <= max ? Mathf.Clamp(v, min, max) : Mathf.Clamp(v, max, min);
    }

    private static ulong SplitMix64(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
