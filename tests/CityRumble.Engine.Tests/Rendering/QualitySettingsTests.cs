using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.Tests.Rendering;

public class QualitySettingsTests : EngineTestBase
{
    [Theory]
    [InlineData(0, null, null, EdgeSmoothing.None)]
    [InlineData(1, null, null, EdgeSmoothing.None)]
    [InlineData(2, null, null, EdgeSmoothing.PostProcess)]
    [InlineData(2, null, 1, EdgeSmoothing.None)] // stepped down for a slow frame rate: the pass goes with it
    [InlineData(0, 2, null, EdgeSmoothing.PostProcess)] // a level forced on the command line wins
    [InlineData(2, 1, null, EdgeSmoothing.None)]
    [InlineData(2, 0, null, EdgeSmoothing.None)]
    [InlineData(1, null, 0, EdgeSmoothing.None)]
    public void Only_the_highest_level_in_force_smooths_edges(int chosen, int? forced, int? cap, EdgeSmoothing expected)
    {
        QualitySettings.SetQualityLevel(chosen);
        QualitySettings.forcedLevel = forced;
        QualitySettings.frameRateCap = cap;
        Assert.Equal(expected, QualitySettings.edgeSmoothing);
        Assert.Equal(expected != EdgeSmoothing.None, QualitySettings.antiAliasing);
        Assert.Equal(expected, QualitySettings.EdgeSmoothingAt(QualitySettings.GetQualityLevel()));

        // The cheaper lighting goes with the lowest level in force, never with a smoothed one.
        Assert.Equal(QualitySettings.GetQualityLevel() == 0, QualitySettings.perVertexLighting);
    }
}
