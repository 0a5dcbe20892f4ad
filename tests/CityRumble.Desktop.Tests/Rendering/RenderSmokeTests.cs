using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using CityRumble.Desktop.Rendering;
using Xunit.Abstractions;


namespace CityRumble.Desktop.Tests.Rendering;

/// <summary>
/// Draws the fixed smoke scene in a child process (a native crash must not take the test host down)
/// and checks the picture through the facts the child measured on the raylib image.
/// </summary>
public class RenderSmokeTests
{
    private readonly ITestOutputHelper output;

    public RenderSmokeTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [DisplayFact]
    public void The_smoke_scene_renders_with_the_game_handedness()
    {
        string folder = Path.Combine(Path.GetTempPath(), "cityrumble-render-smoke-" + Guid.NewGuid().ToString("N"));
        string png = Path.Combine(folder, "smoke.png");

        (int exitCode, string log) = RunSmoke(png);
        output.WriteLine(log);
        Assert.True(exitCode == 0, $"exit code {exitCode}: {log}");

        (int width, int height) = ReadPngSize(png);
        Assert.Equal((RenderSmoke.Width, RenderSmoke.Height), (width, height));

        Dictionary<string, string> facts = File.ReadAllLines(png + ".txt")
            .Select(line => line.Split(' ', 2))
            .ToDictionary(parts => parts[0], parts => parts.Length > 1 ? parts[1] : "");
        foreach ((string key, string value) in facts)
        {
            output.WriteLine($"{key} = {value}");
        }

        Assert.Equal(width.ToString(CultureInfo.InvariantCulture), facts["width"]);
        Assert.True(Number(facts, "redPixels") > 300, "the red cube is missing");
        Assert.True(Number(facts, "bluePixels") > 300, "the blue cube is missing");

        // The red cube stands at +x: it must show on the right, the blue one at -x on the left.
        Assert.True(Number(facts, "redMeanX") > width / 2.0, "the red cube at +x is not on the right: the view is mirrored");
        Assert.True(Number(facts, "blueMeanX") < width / 2.0, "the blue cube at -x is not on the left: the view is mirrored");

        // The park lies ahead and to the right: upper right in a north-up minimap shown upright.
        Assert.True(Number(facts, "minimapGreenPixels") > 100, "the park is missing from the minimap");
        Assert.True(Number(facts, "minimapGreenU") > 0.5, "the minimap is mirrored left to right");
        Assert.True(Number(facts, "minimapGreenV") < 0.5, "the minimap is upside down");

        // The top of the picture is the sky's top colour, a blue.
        int[] sky = facts["skyTop"].Split(',').Select(int.Parse).ToArray();
        Assert.True(sky[2] > sky[0] + 40 && sky[2] > sky[1] + 20, $"the sky is not drawn: {facts["skyTop"]}");

        Assert.NotEqual("default", facts["font"]);
        Assert.True(Number(facts, "instancedItems") > 100, "identical meshes are not instanced");

        Directory.Delete(folder, recursive: true);
    }

    private static double Number(Dictionary<string, string> facts, string key) =>
        double.Parse(facts[key], CultureInfo.InvariantCulture);

    internal static (int exitCode, string log) RunSmoke(string png)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "CityRumble.Desktop.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet, [dll, "--render-smoke", png])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start the smoke run");
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    // A PNG starts with an 8-byte signature, then the IHDR chunk holding width and height, big-endian.
    private static (int width, int height) ReadPngSize(string path)
    {
        byte[] head = new byte[24];
        using (FileStream file = File.OpenRead(path))
        {
            file.ReadExactly(head);
        }

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, head[..8]);
        Assert.Equal("IHDR"u8.ToArray(), head[12..16]);
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }
}
