using System.Globalization;
using CityRumble.Desktop.Rendering;

namespace CityRumble.Desktop.Tests.Rendering;

/// <summary>
/// The smoke scene drawn with every shader variant and pass the quality levels use, and with GL flushed
/// after every call or never: each must show the same picture as the plain per-pixel look.
/// </summary>
public class RenderLookTests : IClassFixture<RenderLookTests.SmokeRun>
{
    private readonly SmokeRun run;

    public RenderLookTests(SmokeRun run)
    {
        this.run = run;
    }

    public static TheoryData<string> Looks()
    {
        var data = new TheoryData<string>();
        foreach (RenderSmoke.Look look in RenderSmoke.Looks)
        {
            data.Add(look.Name);
        }

        return data;
    }

    [DisplayTheory]
    [MemberData(nameof(Looks))]
    public void Every_look_draws_the_same_scene(string look)
    {
        Dictionary<string, string> facts = run.Facts();
        double Fact(string key) => double.Parse(facts[look + "." + key], CultureInfo.InvariantCulture);
        double Base(string key) => double.Parse(facts[key], CultureInfo.InvariantCulture);

        // Smoothing may move a few edge pixels in or out of a colour class; nothing more may change.
        foreach (string marker in (string[])["redPixels", "bluePixels"])
        {
            Assert.InRange(Fact(marker), Base(marker) * 0.9, Base(marker) * 1.1);
        }

        Assert.InRange(Fact("redMeanX"), Base("redMeanX") - 3, Base("redMeanX") + 3);
        Assert.InRange(Fact("blueMeanX"), Base("blueMeanX") - 3, Base("blueMeanX") + 3);
        Assert.True(Fact("minimapGreenPixels") > 100, "the minimap lost the park");

        // The ground's checker texture shows two shades; one shade means its texture was not read.
        Assert.True(Fact("groundShades") is > 0 and < 0.93, $"the ground's texture is missing: {facts[look + ".groundShades"]}");
    }

    /// <summary>One smoke run shared by the table's cases.</summary>
    public sealed class SmokeRun : IDisposable
    {
        private readonly string folder = Path.Combine(Path.GetTempPath(), "cityrumble-render-looks-" + Guid.NewGuid().ToString("N"));
        private Dictionary<string, string>? facts;

        public Dictionary<string, string> Facts()
        {
            if (facts is null)
            {
                string png = Path.Combine(folder, "looks.png");
                (int exitCode, string log) = RenderSmokeTests.RunSmoke(png);
                Assert.True(exitCode == 0, $"exit code {exitCode}: {log}");
                facts = File.ReadAllLines(png + ".txt")
                    .Select(line => line.Split(' ', 2))
                    .ToDictionary(parts => parts[0], parts => parts.Length > 1 ? parts[1] : "");
            }

            return facts;
        }

        public void Dispose()
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
