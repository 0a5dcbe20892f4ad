/*
 * Checks that the four numbers from `RaylibRenderer.FogTerms` let a single formula serve every fog
 * mode. The formula is evaluated here at several distances and compared, within 0.001, with the
 * separate formula of each mode.
 */
using System.Numerics;
using CityRumble.Desktop.Rendering;
using CityRumble.Engine.Rendering;

namespace CityRumble.Desktop.Tests.Rendering;

public class FogTermsTests
{
    [Theory]
    [InlineData(false, FogMode.ExponentialSquared, 0.05f, 0f, 0f)]
    [InlineData(true, FogMode.Linear, 0f, 20f, 120f)]
    [InlineData(true, FogMode.Linear, 0f, 50f, 50f)] // no range: all or nothing at the end distance
    [InlineData(true, FogMode.Exponential, 0.01f, 0f, 0f)]
    [InlineData(true, FogMode.ExponentialSquared, 0.008f, 0f, 0f)]
    public void The_one_formula_of_the_shader_gives_each_mode_s_own_visibility(bool on, FogMode mode, float density, float start, float end)
    {
        Vector4 f = RaylibRenderer.FogTerms(on, mode, density, start, end);
        // 49.99 and 70 stand on either side of the case whose start and end are both 50:
        // visibility must be 1 before it and 0 after.
        foreach (float d in new[] { 0f, 10f, 30f, 49.99f, 70f, 100f, 400f })
        {
            // X and Y make the straight line, Z and W the exponent. Linear fog from 20 to 120 is
            // met by X = 1.2, Y = -0.01 and no exponent: at 70 m that leaves 0.5.
            float shader = MathF.Min(Math.Clamp(f.X + (f.Y * d), 0f, 1f), MathF.Exp(-((f.Z * d) + (f.W * d * d))));
            float expected = !on ? 1f : mode switch
            {
                FogMode.Linear => Math.Clamp((end - d) / MathF.Max(end - start, 0.0001f), 0f, 1f),
                FogMode.Exponential => MathF.Exp(-density * d),
                _ => MathF.Exp(-(density * d) * (density * d)),
            };
            Assert.True(MathF.Abs(shader - expected) < 1e-3f, $"{mode} at {d} m: {shader} against {expected}");
        }
    }
}
