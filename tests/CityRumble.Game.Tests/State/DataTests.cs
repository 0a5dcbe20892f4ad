/*
 * Pins how Data maps its accessors onto PlayerPrefs keys: the default of each value, the exact
 * stored text of the gun list, and which keys remain after DeleteData. xUnit builds a new instance
 * of this class for each test case, so each case starts on an empty InMemoryPrefs store, while
 * Data.Instance is shared by the whole process. The tests can therefore only pass if Data keeps no
 * values of its own between calls. Dispose puts the previous store back, because
 * PlayerPrefs.Current is global.
 */
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Storage;
using CityRumble.Game.State;

namespace CityRumble.Game.Tests.State;

public sealed class DataTests : IDisposable
{
    // Each integer accessor pair by the key it must use.
    private static readonly Dictionary<string, (Func<Data, int> Get, Action<Data, int> Set)> IntAccessors = new()
    {
        ["coins"] = (d => d.GetCoins(), (d, v) => d.SetCoins(v)),
        ["Player"] = (d => d.GetPlayer(), (d, v) => d.SetPlayer(v)),
        ["Guns"] = (d => d.GetGuns(), (d, v) => d.SetGuns(v)),
        ["purchaseItem"] = (d => d.GetPurchasedPlayer(), (d, v) => d.SetPurchasedPlayer(v)),
        ["Ammo"] = (d => d.getAmmo(), (d, v) => d.SetAmmo(v)),
        ["GetWatchVideo1"] = (d => d.GetWatchVideo1(), (d, v) => d.SetWatchVideo1(v)),
        ["GetWatchVideo2"] = (d => d.GetWatchVideo2(), (d, v) => d.SetWatchVideo2(v)),
        ["GetWatchVideo3"] = (d => d.GetWatchVideo3(), (d, v) => d.SetWatchVideo3(v)),
        ["GetWatchVideo4"] = (d => d.GetWatchVideo4(), (d, v) => d.SetWatchVideo4(v)),
        ["isFirstTimeRun"] = (d => d.GetFirestTimeRun(), (d, v) => d.SetFirstTimeRun(v)),
        ["Toturial"] = (d => d.GetToutial(), (d, v) => d.SetToutial(v)),
    };

    private readonly InMemoryPrefs prefs = new();
    private readonly Data data = Data.Instance;

    public void Dispose() => prefs.Dispose();

    [Theory]
    [InlineData("coins", 0)]
    [InlineData("Player", 0)]
    [InlineData("Guns", -1)]
    [InlineData("purchaseItem", 0)]
    [InlineData("Ammo", 5)]
    [InlineData("GetWatchVideo1", 0)]
    [InlineData("GetWatchVideo2", 0)]
    [InlineData("GetWatchVideo3", 0)]
    [InlineData("GetWatchVideo4", 0)]
    [InlineData("isFirstTimeRun", 0)]
    [InlineData("Toturial", 0)]
    public void Each_value_has_its_default_and_lives_under_its_key_with_nothing_cached(string key, int fallback)
    {
        (Func<Data, int> get, Action<Data, int> set) = IntAccessors[key];
        // The store is still empty, so this reads the fallback alone, such as 5 for Ammo or -1 for
        // Guns.
        Assert.Equal(fallback, get(data));

        set(data, 17);
        // int.MinValue as the fallback makes a value written under a different key fail here
        // instead of matching by chance.
        Assert.Equal(17, PlayerPrefs.GetInt(key, int.MinValue));
        // Exactly one entry may exist, so a setter that also wrote a second key would fail.
        Assert.Equal([key], prefs.Store.Entries.Keys);

        // Components also write the store directly: the getter must see that at once.
        PlayerPrefs.SetInt(key, -3);
        Assert.Equal(-3, get(data));
    }

    [Fact]
    public void Instance_is_one_object_for_the_whole_process()
    {
        Assert.Same(Data.Instance, Data.Instance);
    }

    [Fact]
    public void A_fresh_store_owns_only_gun_zero()
    {
        // Gun 0 comes from the default list, and a missing key is an ordinary case that must not
        // be logged.
        Assert.Equal([0], data.GetPurchaseItemList());
        Assert.Empty(prefs.Log.Entries);
    }

    [Fact]
    public void The_gun_list_is_stored_as_a_type_byte_and_little_endian_ints_in_Base64()
    {
        data.SetPurchasedItemList([0, 2, 4]);

        // Type byte 0x01, then four bytes per item with the lowest first: 13 bytes for three
        // items, which Base64 pads to 20 characters.
        byte[] expected = [0x01, 0, 0, 0, 0, 0x02, 0, 0, 0, 0x04, 0, 0, 0];
        string stored = PlayerPrefs.GetString("PurchasedItem");
        Assert.Equal(Convert.ToBase64String(expected), stored);
        Assert.Equal("AQAAAAACAAAABAAAAA==", stored);
        Assert.Equal([0, 2, 4], data.GetPurchaseItemList());
    }

    /// <summary>
    /// An empty list still stores its type byte, so AQ== reads back as empty and not as the default
    /// list with gun 0.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "AQ==")]
    [InlineData(new[] { -1 }, "Af////8=")]
    [InlineData(new[] { int.MinValue, int.MaxValue, 0, 7 }, "AQAAAID///9/AAAAAAcAAAA=")]
    public void Lists_round_trip_through_their_exact_stored_text(int[] items, string stored)
    {
        data.SetPurchasedItemList([.. items]);

        Assert.Equal(stored, PlayerPrefs.GetString("PurchasedItem"));
        Assert.Equal(items, data.GetPurchaseItemList());
        Assert.Empty(prefs.Log.Entries);
    }

    /// <summary>
    /// AQAA decodes to three bytes and AQAAAAAC to six, so neither leaves whole four-byte items
    /// after the type byte. AgAAAAA= holds one whole item but starts with 0x02, and AA== is a
    /// single 0x00, so these two fail on the type instead.
    /// </summary>
    [Theory]
    [InlineData("AQAA", "Corrupt preference file for PurchasedItem")]
    [InlineData("AQAAAAAC", "Corrupt preference file for PurchasedItem")]
    [InlineData("", "Corrupt preference file for PurchasedItem")]
    [InlineData("AgAAAAA=", "PurchasedItem is not a Int32 array")]
    [InlineData("AA==", "PurchasedItem is not a Int32 array")]
    public void A_damaged_list_reads_as_empty_with_its_log_line(string stored, string line)
    {
        PlayerPrefs.SetString("PurchasedItem", stored);

        Assert.Empty(data.GetPurchaseItemList());
        LogEntry entry = Assert.Single(prefs.Log.Entries);
        Assert.Equal(new LogEntry(LogLevel.Info, line), entry);
    }

    /// <summary>
    /// Text that cannot be decoded gives the default list with gun 0, unlike damaged bytes, which
    /// give an empty one. AQ= fails for its length, the other two for characters outside the Base64
    /// alphabet.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("AQ=")]
    [InlineData("AQAAAA*A")]
    public void Text_that_is_not_Base64_reads_as_the_default_list_and_says_so(string stored)
    {
        PlayerPrefs.SetString("PurchasedItem", stored);

        Assert.Equal([0], data.GetPurchaseItemList());
        LogEntry entry = Assert.Single(prefs.Log.Entries);
        Assert.Contains("PurchasedItem", entry.Message);
    }

    [Fact]
    public void DeleteData_forgets_coins_guns_and_ammunition_only()
    {
        // No accessor has 3 as its default, so a deleted value can be told from a kept one.
        foreach ((string _, (Func<Data, int> _, Action<Data, int> set)) in IntAccessors)
        {
            set(data, 3);
        }

        data.SetPurchasedItemList([0, 1]);
        PlayerPrefs.SetString("CanshowCustomPopup", "YES");

        data.DeleteData();

        // Keys come in ordinal order, upper case before lower, which puts isFirstTimeRun after
        // Toturial. Gone are coins, Guns, Ammo and PurchasedItem.
        Assert.Equal(
            ["CanshowCustomPopup", "GetWatchVideo1", "GetWatchVideo2", "GetWatchVideo3", "GetWatchVideo4",
                "Player", "Toturial", "isFirstTimeRun", "purchaseItem"],
            prefs.Store.Entries.Keys);
        Assert.Equal(0, data.GetCoins());
        Assert.Equal(-1, data.GetGuns());
        Assert.Equal([0], data.GetPurchaseItemList());
        Assert.Equal(5, data.getAmmo());
        Assert.Equal(3, data.GetPlayer());
        Assert.Equal(3, data.GetPurchasedPlayer());
    }
}
