/*
 * Tests RandomGenerator in two ways: exact outputs pinned for known seeds, and statistical checks
 * over many draws. The pinned tests guard the raw sequence and the mappings built on it, so
 * adding, dropping or reordering a draw inside the generator breaks them. The statistical tests
 * build their own generator with a fixed seed, so they give the same result on each run. Their
 * margins are around five or more standard errors wide, and a failure therefore points to a
 * changed distribution.
 */
using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Tests.Mathematics;

public class RandomGeneratorTests
{
    /// <summary>
    /// The statistical margins below depend on this count: with fewer draws the means scatter more
    /// and the bounds would have to widen.
    /// </summary>
    private const int Draws = 20000;

    [Theory]
    [InlineData(12345, new uint[] { 2314518269, 2498321016, 2055377852, 4042509560, 1267802836 })]
    [InlineData(-7, new uint[] { 1690931590, 1517505129, 510260159, 1633849493, 1683717104 })]
    public void Sequence_IsPinnedSoReplaysStayValid(int seed, uint[] expected)
    {
        // Worked out with an independent xoshiro128** seeded by splitmix64; a change here breaks saved replays.
        var random = new RandomGenerator(seed);
        // The lazy query is enumerated once and in order, so element i is draw i.
        uint[] actual = [.. Enumerable.Range(0, expected.Length).Select(_ => random.NextUInt())];

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void DrawsBuiltOnTheSequence_ArePinned()
    {
        // Same seed as above: the top 24 bits over 2^24 - 1, and the high word of bits * 6.
        var values = new RandomGenerator(12345);
        // The first raw number, 2314518269, has top 24 bits 9041086, and dividing by 16777215
        // gives about 0.53889.
        float[] fractions = [.. Enumerable.Range(0, 5).Select(_ => values.value)];
        Assert.Equal([0.538890779f, 0.581685722f, 0.478554934f, 0.941220105f, 0.295183331f], fractions);

        // A fresh generator starts the dice at the first number again, since the five reads above
        // have advanced the other one. 2314518269 * 6 / 2^32 is about 3.23, so the first roll is
        // 3.
        var dice = new RandomGenerator(12345);
        int[] rolls = [.. Enumerable.Range(0, 5).Select(_ => dice.Range(0, 6))];
        Assert.Equal([3, 3, 2, 5, 1], rolls);
    }

    [Fact]
    public void SameSeed_GivesSameSequence_AndReseedRestartsIt()
    {
        var a = new RandomGenerator(42);
        var b = new RandomGenerator(42);
        float[] first = [.. Enumerable.Range(0, 100).Select(_ => a.Range(-10f, 10f))];
        float[] second = [.. Enumerable.Range(0, 100).Select(_ => b.Range(-10f, 10f))];
        Assert.Equal(first, second);

        // By now a is 100 draws in, so Reseed has to replace the whole state to match a new
        // generator.
        a.Reseed(42);
        float[] again = [.. Enumerable.Range(0, 100).Select(_ => a.Range(-10f, 10f))];
        Assert.Equal(first, again);
    }

    /// <summary>
    /// Neighbouring seeds, a sign change and both extremes are the pairs most likely to collide if
    /// the seed is poorly mixed or partly dropped.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(-1, 1)]
    [InlineData(42, 43)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void DifferentSeeds_GiveDifferentSequences(int seedA, int seedB)
    {
        var a = new RandomGenerator(seedA);
        var b = new RandomGenerator(seedB);
        uint[] first = [.. Enumerable.Range(0, 8).Select(_ => a.NextUInt())];
        uint[] second = [.. Enumerable.Range(0, 8).Select(_ => b.NextUInt())];

        Assert.NotEqual(first, second);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(-3, -1)]
    [InlineData(7, 8)]
    [InlineData(0, 2)]
    public void IntRange_ExcludesMaxAndCoversEveryValueBelowIt(int min, int max)
    {
        var random = new RandomGenerator(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < Draws; i++)
        {
            int v = random.Range(min, max);
            // Assert.InRange includes both ends, so the exclusive max becomes max - 1: 7 and 8
            // allow only 7.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }

        // With the range check above, this count shows that no value was missed: -3 and -1 must
        // produce both -3 and -2.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void IntRange_IsEvenlySpread()
    {
        var random = new RandomGenerator(3);
        int[] counts = new int[6];
        for (int i = 0; i < 60000; i++)
        {
            counts[random.Range(0, 6)]++;
        }

        // Expected 10000 each; 5 standard deviations is about 450.
        Assert.All(counts, c => Assert.InRange(c, 9500, 10500));
    }

    [Fact]
    public void IntRange_HandlesTheFullIntSpan()
    {
        var random = new RandomGenerator(5);
        bool negative = false;
        bool positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // max - min is 2^32 - 1 here, which wraps to -1 in a signed int. The span has to be
            // worked out unsigned or wider, or the range would look empty.
            int v = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }

        Assert.True(negative && positive);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void IntRange_ReturnsMinWhenMaxIsNotAbove(int min, int max)
    {
        // Reversed bounds are not swapped: 5 and 2 give 5. The float overload differs and draws
        // between its ends in either order.
        Assert.Equal(min, new RandomGenerator(9).Range(min, max));
    }

    /// <summary>
    /// Near -1000 floats are about 6e-5 apart, so that row has only some 160 steps and rounding
    /// could easily push a draw past an end. The last row has equal ends and must return exactly 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-1000f, -999.99f)]
    [InlineData(5f, -2f)]
    [InlineData(3f, 3f)]
    public void FloatRange_StaysWithinBothEnds(float min, float max)
    {
        var random = new RandomGenerator(11);
        float lo = MathF.Min(min, max);
        float hi = MathF.Max(min, max);
        // Starting at the opposite extremes lets the first draw replace both.
        float seenLo = float.MaxValue;
        float seenHi = float.MinValue;
        for (int i = 0; i < Draws; i++)
        {
            float v = random.Range(min, max);
            Assert.InRange(v, lo, hi);
            seenLo = MathF.Min(seenLo, v);
            seenHi = MathF.Max(seenHi, v);
        }

        // The whole range gets used, not just a corner of it.
        float margin = (hi - lo) * 0.01f;
        Assert.True(seenLo <= lo + margin && seenHi >= hi - margin, $"draws covered only [{seenLo}, {seenHi}]");
    }

    [Fact]
    public void Value_IsInUnitRangeWithMeanNearHalf()
    {
        var random = new RandomGenerator(13);
        // Summing in double keeps rounding from building up over the draws.
        double sum = 0d;
        for (int i = 0; i < Draws; i++)
        {
            float v = random.value;
            // 1 is a legal result, because the top 24 bits are divided by 2^24 - 1.
            Assert.InRange(v, 0f, 1f);
            sum += v;
        }

        // The mean of 20000 uniform draws has a standard error of about 0.002, so this allows
        // five.
        Assert.InRange(sum / Draws, 0.49, 0.51);
    }

    [Fact]
    public void NextDouble_IsBelowOne()
    {
        var random = new RandomGenerator(17);
        for (int i = 0; i < Draws; i++)
        {
            // The largest double below 1 serves as the bound because InRange would accept 1
            // itself.
            Assert.InRange(random.NextDouble(), 0d, Math.BitDecrement(1d));
        }
    }

    [Fact]
    public void InsideUnitSphere_IsUniformInTheBall()
    {
        var random = new RandomGenerator(19);
        Vector3 sum = Vector3.Zero;
        double sumSqr = 0d;
        for (int i = 0; i < Draws; i++)
        {
            Vector3 p = random.insideUnitSphere;
            Assert.True(p.LengthSquared() <= 1f, $"{p} is outside the ball");
            sum += p;
            sumSqr += p.LengthSquared();
        }

        // An even spread cancels out. The standard error is about 0.003 per axis, so a mean of
        // 0.02 would show a lean to one side.
        Assert.True((sum / Draws).Length() < 0.02f, $"mean {sum / Draws}");

        // Uniform in the ball gives E[r^2] = 3/5; a uniform radius along a random direction gives 1/3.
        Assert.InRange(sumSqr / Draws, 0.59, 0.61);
    }

    [Fact]
    public void InsideUnitCircle_IsUniformInTheDisc()
    {
        var random = new RandomGenerator(23);
        Vector2 sum = Vector2.Zero;
        double sumSqr = 0d;
        for (int i = 0; i < Draws; i++)
        {
            Vector2 p = random.insideUnitCircle;
            Assert.True(p.LengthSquared() <= 1f, $"{p} is outside the disc");
            sum += p;
            sumSqr += p.LengthSquared();
        }

        Assert.True((sum / Draws).Length() < 0.02f, $"mean {sum / Draws}");
        // Uniform in the disc gives E[r^2] = 1/2, while a uniform radius at a random angle would
        // give 1/3.
        Assert.InRange(sumSqr / Draws, 0.49, 0.51);
    }

    [Fact]
    public void OnUnitSphere_GivesUnitVectorsSpreadEvenly()
    {
        var random = new RandomGenerator(29);
        Vector3 sum = Vector3.Zero;
        double sumYSqr = 0d;
        for (int i = 0; i < Draws; i++)
        {
            Vector3 p = random.onUnitSphere;
            // Length is checked on each draw, since the averages below could hide a few bad
            // vectors.
            AssertMath.Near(1f, p.Length());
            sum += p;
            sumYSqr += p.Y * p.Y;
        }

        Assert.True((sum / Draws).Length() < 0.02f, $"mean {sum / Draws}");

        // Each axis squared averages 1/3 on a uniform sphere; sampling the cube surface would not.
        Assert.InRange(sumYSqr / Draws, 0.32, 0.345);
    }

    [Fact]
    public void Rotation_IsUnitAndPointsForwardEveryWhichWay()
    {
        var random = new RandomGenerator(31);
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < Draws; i++)
        {
            Quaternion q = random.rotation;
            AssertMath.UnitQuaternion(q);
            sum += QuaternionEx.Forward(q);
        }

        // Forward vectors spread evenly over the sphere average to zero, with a standard error of
        // about 0.004 per axis.
        Assert.True((sum / Draws).Length() < 0.02f, $"mean forward {sum / Draws}");
    }
}
