/*
 * Plays scripted ad clicks through the headless game and checks what its JSON dumps say about ad
 * panels, the time scale and the log. The ad tests hand script lines to Run, which starts the game
 * on the AdShow scene, demands exit code 0 and returns the dumps keyed by label; Ui and Log then
 * pull string arrays out of one dump. The option test and the start-up test call GameProcess
 * directly, as one needs an error exit and the other compares two whole dumps. Scripted runs share
 * no saved data, since each gets its own data folder.
 */
using System.Text.Json;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

public class AdsRunTests
{
    /// <summary>
    /// Log returns an array, so Contains compares whole entries: these lines must match exactly,
    /// level word included.
    /// </summary>
    private const string Watched = "INFO Closed rewarded from: CityRumble -> Completed True";
    private const string NotWatched = "INFO Closed rewarded from: CityRumble -> Completed False";
    private const string Failed = "ERROR The ad failed to be shown.";

    /// <summary>
    /// With null no --ads option is passed, so that case checks that the default acts like "ready".
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("ready")]
    public void A_video_watched_to_the_end_counts_down_at_time_scale_0_and_reports_completed(string? ads)
    {
        // The script's clock has to run on at time scale 0, or the later dumps would never be
        // taken. The click at 0.5 opens the video, 3 falls within its countdown and 6 after its
        // end.
        Dictionary<string, JsonElement> d = Run(ads, ["{\"at\":0.5,\"click\":\"btnShowVideo\"}", "{\"at\":3,\"dump\":\"mid\"}", "{\"at\":6,\"dump\":\"after\"}"]);
        Assert.Equal(0, d["mid"].GetProperty("timeScale").GetDouble());
        Assert.Contains("AdRewardedVideo", Ui(d["mid"]));
        Assert.Contains("btnCloseAd", Ui(d["mid"]));
        Assert.Contains(Watched, Log(d["after"]));
        Assert.DoesNotContain(Failed, Log(d["after"]));
        Assert.Equal(1, d["after"].GetProperty("timeScale").GetDouble());
        Assert.DoesNotContain("AdRewardedVideo", Ui(d["after"]));
    }

    [Fact]
    public void A_video_closed_early_reports_not_completed_and_the_failure_line()
    {
        // The dump at 7 lies past the point where a full video has ended (the watched one is done
        // by 6), so a countdown that outlived the close would show here as a completed line.
        Dictionary<string, JsonElement> d = Run("ready", ["{\"at\":0.5,\"click\":\"btnShowVideo\"}", "{\"at\":2,\"click\":\"btnCloseAd\"}", "{\"at\":2.1,\"dump\":\"closed\"}", "{\"at\":7,\"dump\":\"later\"}"]);
        Assert.Contains(NotWatched, Log(d["closed"]));
        Assert.Contains(Failed, Log(d["closed"]));
        Assert.Equal(1, d["closed"].GetProperty("timeScale").GetDouble());
        Assert.DoesNotContain(Watched, Log(d["later"]));
    }

    /// <summary>
    /// Both modes answer the rewarded video alike but part on the interstitial: "none" logs that it
    /// is not ready, "fail" logs it as closed.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("fail")]
    public void Without_a_video_the_completion_comes_back_false_at_once(string ads)
    {
        // Each dump comes 0.05 s after its click, so the answer has to arrive within a few frames.
        Dictionary<string, JsonElement> d = Run(ads, ["{\"at\":0.5,\"click\":\"btnShowVideo\"}", "{\"at\":0.55,\"dump\":\"asked\"}", "{\"at\":1,\"click\":\"btnShowInterstitial\"}", "{\"at\":1.05,\"dump\":\"inter\"}"]);
        Assert.Contains(NotWatched, Log(d["asked"]));
        Assert.Contains(Failed, Log(d["asked"]));
        Assert.Equal(1, d["asked"].GetProperty("timeScale").GetDouble());
        Assert.DoesNotContain("AdRewardedVideo", Ui(d["asked"]));
        string[] inter = Log(d["inter"]);
        Assert.Contains(ads == "none" ? "INFO INTER GAME BEGIN not ready" : "INFO Interstitial closed from: CityRumble", inter);
        Assert.DoesNotContain("AdInterstitial", Ui(d["inter"]));
        Assert.Equal(1, d["inter"].GetProperty("timeScale").GetDouble());
    }

    [Fact]
    public void An_interstitial_closes_only_after_two_seconds()
    {
        // The first close click comes 1.0 s after the opening and must be ignored; the second
        // comes at 2.1 s and must work.
        Dictionary<string, JsonElement> d = Run("ready", ["{\"at\":0.5,\"click\":\"btnShowInterstitial\"}", "{\"at\":1.5,\"click\":\"btnCloseAd\"}", "{\"at\":1.6,\"dump\":\"early\"}", "{\"at\":2.6,\"click\":\"btnCloseAd\"}", "{\"at\":2.7,\"dump\":\"closed\"}"]);
        Assert.Contains("AdInterstitial", Ui(d["early"]));
        Assert.Equal(0, d["early"].GetProperty("timeScale").GetDouble());
        Assert.Contains("INFO Interstitial closed from: CityRumble", Log(d["closed"]));
        Assert.DoesNotContain("AdInterstitial", Ui(d["closed"]));
    }

    [Theory]
    [InlineData("--ads maybe", "option --ads: 'maybe' is not ready, none or fail")]
    [InlineData("--ads", "option --ads needs a value: ready, none or fail")]
    [InlineData("--ads READY", "option --ads: 'READY'")]
    public void A_bad_ads_value_ends_with_code_2_and_names_the_option(string args, string message)
    {
        // Splitting turns "--ads maybe" into two arguments and leaves "--ads" as one, which is the
        // missing-value case. One frame keeps the run short should a bad value be accepted.
        var (exit, _, stderr) = GameProcess.Run(["--headless", "--frames", "1", .. args.Split(' ')]);
        Assert.Equal(2, exit);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void The_start_up_check_and_the_consent_popup_keep_runs_identical()
    {
        using var dir = new TempFolder();
        string script = dir.File("s.jsonl");
        File.WriteAllLines(script, ["{\"at\":0.5,\"dump\":\"checked\"}", "{\"at\":4.2,\"dump\":\"menu\"}"]);
        // Runs the game with the same seed and script but a data folder named after the run, so
        // nothing the first run saves can reach the second.
        string Once(string name)
        {
            string dump = dir.File(name + ".json");
            var (exit, _, stderr) = GameProcess.Run(["--headless", "--seconds", "4.5", "--seed", "3", "--script", script, "--dump", dump, "--data-dir", dir.File("data-" + name)]);
            Assert.True(exit == 0, stderr);
            return File.ReadAllText(dump);
        }

        string a = Once("a");
        Assert.Equal(a, Once("b"));
        using JsonDocument doc = JsonDocument.Parse(a);
        // Dumps stand in script order: "checked" first, then "menu".
        JsonElement[] dumps = [.. doc.RootElement.EnumerateArray()];
        Assert.Contains("INFO Firebase: Available :)", Log(dumps[0]));
        JsonElement menu = dumps[1];
        Assert.Equal("Menu", menu.GetProperty("scene").GetString());
        Assert.Contains("GdprPopup", Ui(menu));
        Assert.Equal(1, menu.GetProperty("prefs").GetProperty("openedEU").GetInt32());
        Assert.DoesNotContain("RatePannel", Ui(menu));
        // GetFiles throws on a missing folder, so this also requires that the run created its data
        // folder.
        Assert.False(Directory.GetFiles(dir.File("data-a"), "appservices*").Length > 0);
    }

    /// <summary>
    /// Labels must be unique within a script, as ToDictionary throws on a repeated key, and times
    /// must stay below the 8 s the run lasts.
    /// </summary>
    private static Dictionary<string, JsonElement> Run(string? ads, string[] lines)
    {
        using var dir = new TempFolder();
        string script = dir.File("s.jsonl");
        File.WriteAllLines(script, lines);
        string dump = dir.File("d.json");
        List<string> args = ["--headless", "--scene", "AdShow", "--seconds", "8", "--script", script, "--dump", dump, "--data-dir", dir.File("data")];
        if (ads is not null)
        {
            args.AddRange(["--ads", ads]);
        }

        var (exit, _, stderr) = GameProcess.Run(args);
        Assert.True(exit == 0, stderr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // Clone detaches each element from the document, which is disposed on return.
        return doc.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("label").GetString()!, e => e.Clone());
    }

    private static string[] Ui(JsonElement dump) => [.. dump.GetProperty("ui").EnumerateArray().Select(e => e.GetString()!)];

    private static string[] Log(JsonElement dump) => [.. dump.GetProperty("log").EnumerateArray().Select(e => e.GetString()!)];
}
