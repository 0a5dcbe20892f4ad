/*
 * Buys in the gun shop, the in-game health shop and the video offers by clicking buttons at set
 * times, and checks coins, goods, panels and time scale in the dumps. Each test sets its coins or
 * counters through script lines, passes the script to Run and gets back the dumps by label along
 * with the text of the store file. Global, Pref, Ui and Log read one part of a dump each. The
 * order of clicks matters, since a purchase depends on the item shown and on the coins the clicks
 * before it left.
 */
using System.Globalization;
using System.Text.Json;
using CityRumble.Testing;

namespace CityRumble.Desktop.Tests;

/// <summary>The stores of play driven through the executable on a fresh data folder, by their buttons' names.</summary>
public class StoreRunTests
{
    // The gun shop on the start square, in front of its counter.
    private const string ToTheShop = """{"at":0.4,"move":"Player","pos":[308.3,0.15,273.7]}""";

    [Fact]
    public void At_the_shop_near_the_start_the_store_sells_packs_again_and_again_and_a_gun_once()
    {
        // 3100 coins pay for exactly what is bought below: two packs at 800 leave 1500, and the
        // gun takes the rest. The coin line may follow the move although its time is earlier.
        List<string> script = [ToTheShop, """{"at":0.3,"pref":"coins","int":3100}""", """{"at":1.0,"dump":"atShop"}""", """{"at":1.1,"click":"btnGunShop"}""", """{"at":1.3,"dump":"open"}"""];
        double at = 1.4;
        // Puts the next time in place of the @. Every call moves the shared clock on by 0.1 s, so
        // the calls must stay in script order: the first gives 1.5. The format cuts off the
        // rounding error that repeated adding leaves in the double.
        string Step(string line)
        {
            at += 0.1;
            return line.Replace("@", at.ToString("0.0##", CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        // The shop opens on item 0, so seven clicks lead to item 7, the last one.
        for (int i = 0; i < 7; i++)
        {
            script.Add(Step("""{"at":@,"click":"nextButton"}"""));
        }

        script.Add(Step("""{"at":@,"dump":"last"}"""));
        // One click past the end must stay on item 7; the log may not show an 8. The
        // PreviousButton click after it therefore lands on item 6, the ammunition pack.
        script.Add(Step("""{"at":@,"click":"nextButton"}"""));
        script.Add(Step("""{"at":@,"dump":"pastLast"}"""));
        script.Add(Step("""{"at":@,"click":"PreviousButton"}"""));
        script.Add(Step("""{"at":@,"dump":"beforePacks"}"""));
        script.Add(Step("""{"at":@,"click":"Buy"}"""));
        script.Add(Step("""{"at":@,"click":"Buy"}"""));
        script.Add(Step("""{"at":@,"dump":"packs"}"""));
        // Five steps back from item 6 lead to item 1, a gun that is not owned yet.
        for (int i = 0; i < 5; i++)
        {
            script.Add(Step("""{"at":@,"click":"PreviousButton"}"""));
        }

        script.Add(Step("""{"at":@,"click":"Buy"}"""));
        script.Add(Step("""{"at":@,"dump":"gun"}"""));
        // Leaves the bought gun and returns to it, to see that the Buy button follows the item
        // shown: there on item 2, gone again on item 1.
        script.Add(Step("""{"at":@,"click":"nextButton"}"""));
        script.Add(Step("""{"at":@,"dump":"away"}"""));
        script.Add(Step("""{"at":@,"click":"PreviousButton"}"""));
        script.Add(Step("""{"at":@,"dump":"back"}"""));
        script.Add(Step("""{"at":@,"click":"Close"}"""));
        script.Add(Step("""{"at":@,"dump":"closed"}"""));

        (Dictionary<string, JsonElement> d, string file) = Run(at + 0.5, [.. script]);
        Assert.True(Global(d["atShop"], "isOnGunShopingPoint").GetBoolean());
        Assert.Contains("btnGunShop", Ui(d["atShop"]));

        string[] open = Ui(d["open"]);
        Assert.Contains("GunShopPannel", open);
        // The gun shown first is already owned, so it has neither a button nor a price.
        Assert.DoesNotContain("Buy", open);
        Assert.DoesNotContain("PricePannel", open);
        Assert.Contains("INFO 7", Log(d["last"]));
        Assert.Contains("Buy", Ui(d["last"]));
        Assert.DoesNotContain("INFO 8", Log(d["pastLast"]));
        Assert.Contains("INFO 6", Log(d["beforePacks"]));

        // The count before the purchase is read from the dump, so the check does not depend on how
        // many rounds a new player gets. Two packs of 500 add 1000.
        int ammo = Global(d["beforePacks"], "ammoCount").GetInt32();
        JsonElement packs = d["packs"];
        Assert.Equal(ammo + 1000, Global(packs, "ammoCount").GetInt32());
        // The rounds must be in the saved preferences as well as in the running game.
        Assert.Equal(ammo + 1000, Pref(packs, "Ammo"));
        Assert.Equal(1500, Pref(packs, "coins"));
        // A pack can be bought again, so its button stays after two purchases, unlike that of a
        // gun.
        Assert.Contains("Buy", Ui(packs));

        JsonElement gun = d["gun"];
        Assert.Equal(0, Pref(gun, "coins"));
        Assert.DoesNotContain("Buy", Ui(gun));
        Assert.Contains("Buy", Ui(d["away"]));
        Assert.DoesNotContain("Buy", Ui(d["back"]));
        Assert.DoesNotContain("GunShopPannel", Ui(d["closed"]));

        // The store file holds the two guns in their stored form: a type byte, then each index in four bytes.
        using JsonDocument stored = JsonDocument.Parse(file);
        string list = stored.RootElement.GetProperty("values").GetProperty("PurchasedItem").GetProperty("string").GetString()!;
        // After the type byte 1 come the indexes 0 and 1 with the low byte first: the gun owned
        // from the start and the one just bought.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 0, 1, 0, 0, 0 }, Convert.FromBase64String(list));
    }

    [Fact]
    public void The_in_game_shop_charges_for_health_only_when_it_is_covered_and_needed()
    {
        (Dictionary<string, JsonElement> d, _) = Run(4,
            """{"at":0.5,"pref":"coins","int":499}""",
            """{"at":0.6,"set":"playerHealth","value":10}""",
            """{"at":1.0,"click":"btnInGamePannel"}""",
            """{"at":1.1,"dump":"open"}""",
            """{"at":1.2,"click":"Quater"}""",
            """{"at":1.3,"dump":"short"}""",
            """{"at":1.4,"click":"btnNotNow"}""",
            """{"at":1.5,"pref":"coins","int":500}""",
            """{"at":1.6,"click":"Quater"}""",
            """{"at":1.7,"dump":"bought"}""",
            """{"at":1.8,"click":"btnContinue"}""",
            """{"at":1.9,"pref":"coins","int":5000}""",
            """{"at":2.0,"click":"Quater"}""",
            """{"at":2.1,"dump":"enough"}""",
            """{"at":2.2,"click":"btnOk"}""",
            """{"at":2.3,"click":"btnClose"}""",
            """{"at":2.5,"dump":"closed"}""");
        JsonElement open = d["open"];
        // The shop halts play while it is open; closing it must bring the time scale back to 1.
        Assert.Equal(0, open.GetProperty("timeScale").GetDouble());
        Assert.True(Global(open, "isPause").GetBoolean());
        Assert.Contains("GamePlayStore", Ui(open));
        Assert.Contains("NotEnoghMoneyPannel", Ui(d["short"]));
        // One coin short of the 500 asked: the click is refused and nothing is taken.
        Assert.Equal(499, Pref(d["short"], "coins"));
        // With exactly 500 the purchase goes through and leaves 0, and health rises from 10 to 25.
        Assert.Equal(0, Pref(d["bought"], "coins"));
        Assert.Equal(25, Global(d["bought"], "playerHealth").GetDouble());
        Assert.Contains("PurchaseMsg", Ui(d["bought"]));
        // The same button again with plenty of coins: health already stands at 25, so a notice
        // appears and the 5000 stay whole.
        Assert.Equal(5000, Pref(d["enough"], "coins"));
        Assert.Contains("PlayerHeatlhNofiy", Ui(d["enough"]));
        Assert.Equal(1, d["closed"].GetProperty("timeScale").GetDouble());
        Assert.DoesNotContain("GamePlayStore", Ui(d["closed"]));
    }

    [Fact]
    public void Four_videos_pay_the_offer_of_four_once_the_counters_keep_apart_and_cancel_goes_back_where_it_came_from()
    {
        // The counter of the third offer starts at 9, so that a change made to it by mistake while
        // the second offer is watched would show.
        List<string> script =
        [
            """{"at":0.3,"pref":"GetWatchVideo3","int":9}""",
            """{"at":0.5,"click":"BtnWatchVideoPannel"}""",
            """{"at":0.6,"dump":"open"}""",
        ];
        // Clicks at 1, 7, 13 and 19 s. The six seconds between them leave time for one video to
        // finish before the next is asked for.
        for (int i = 0; i < 4; i++)
        {
            script.Add("{\"at\":" + (1 + (i * 6)).ToString(CultureInfo.InvariantCulture) + ",\"click\":\"watc2\"}");
        }

        // One view of the third offer follows, and its dump also waits six seconds. In the line
        // reused for the walk to the shop, "0.4" occurs just once, as the time, so the replacement
        // leaves the position alone.
        script.AddRange(
        [
            """{"at":25,"click":"watc3"}""",
            """{"at":31,"dump":"paid"}""",
            """{"at":31.2,"click":"btnCancel"}""",
            """{"at":31.4,"dump":"cancelled"}""",
            ToTheShop.Replace("0.4", "31.5", StringComparison.Ordinal),
            """{"at":32.2,"click":"btnGunShop"}""",
            """{"at":32.4,"click":"WatchVideo"}""",
            """{"at":32.6,"dump":"fromStore"}""",
            """{"at":32.8,"click":"btnCancel"}""",
            """{"at":33.0,"dump":"backInStore"}""",
        ]);
        (Dictionary<string, JsonElement> d, _) = Run(33.5, [.. script]);
        Assert.Equal(0, d["open"].GetProperty("timeScale").GetDouble());
        Assert.Contains("WatchVideoStore", Ui(d["open"]));

        JsonElement paid = d["paid"];
        Assert.Equal(250, Pref(paid, "coins"));
        // The fourth view pays and sets the counter back to 0, ready for another round.
        Assert.Equal(0, Pref(paid, "GetWatchVideo2"));
        // The first offer was not watched, so its counter must not even exist; Pref would throw on
        // a missing key.
        Assert.False(paid.GetProperty("prefs").TryGetProperty("GetWatchVideo1", out _));
        // The third counter went from 9 to 10 through its own single view, untouched by the four
        // of the second offer.
        Assert.Equal(10, Pref(paid, "GetWatchVideo3"));
        // One line for each video: four of the second offer and one of the third.
        Assert.Equal(5, Log(paid).Count(l => l == "INFO Reward condition complet!! "));

        JsonElement cancelled = d["cancelled"];
        // Opened from play, the panel had stopped time, so cancel must start it again and lift the
        // pause.
        Assert.Equal(1, cancelled.GetProperty("timeScale").GetDouble());
        Assert.False(Global(cancelled, "isPause").GetBoolean());
        Assert.DoesNotContain("WatchVideoStore", Ui(cancelled));

        JsonElement fromStore = d["fromStore"];
        Assert.Contains("WatchVideoStore", Ui(fromStore));
        Assert.DoesNotContain("GunStor", Ui(fromStore));
        // Opened from the gun shop, the video panel replaces the shop's panel and time keeps
        // running. Cancel then leads back to the shop instead of into play.
        Assert.Equal(1, fromStore.GetProperty("timeScale").GetDouble());
        JsonElement back = d["backInStore"];
        Assert.Contains("GunStor", Ui(back));
        Assert.DoesNotContain("WatchVideoStore", Ui(back));
        Assert.Equal(1, back.GetProperty("timeScale").GetDouble());
        Assert.False(Global(back, "isGunStor").GetBoolean());
    }

    private static (Dictionary<string, JsonElement> dumps, string store) Run(double seconds, params string[] script)
    {
        using var dir = new TempFolder();
        string file = dir.File("s.jsonl");
        File.WriteAllLines(file, script);
        string dump = dir.File("d.json");
        string data = dir.File("data");
        List<string> args = ["--headless", "--scene", "GamePlay", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--script", file, "--dump", dump, "--data-dir", data];
        var (exit, _, stderr) = GameProcess.Run(args);
        Assert.True(exit == 0, stderr);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // The store file is read here, while the temporary folder still exists; the dumps are
        // cloned because their document is disposed on return.
        return (doc.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("label").GetString()!, e => e.Clone()), File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    private static JsonElement Global(JsonElement dump, string field) => dump.GetProperty("global").GetProperty(field);

    /// <summary>
    /// Throws when the key was never stored, so a test for a missing preference has to use
    /// TryGetProperty.
    /// </summary>
    private static int Pref(JsonElement dump, string key) => dump.GetProperty("prefs").GetProperty(key).GetInt32();

    private static string[] Ui(JsonElement dump) => [.. dump.GetProperty("ui").EnumerateArray().Select(e => e.GetString()!)];

    private static string[] Log(JsonElement dump) => [.. dump.GetProperty("log").EnumerateArray().Select(e => e.GetString()!)];
}
