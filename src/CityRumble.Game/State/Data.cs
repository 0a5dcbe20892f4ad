using CityRumble.Engine.Storage;

namespace CityRumble.Game.State;

/// <summary>The game's named access to the values it keeps between runs.</summary>
/// <remarks>
/// Holds nothing itself: every getter reads the preference store afresh and every setter writes at once, so
/// components that write the store directly and those that go through here always agree.
/// </remarks>
public sealed class Data
{
    private const string CoinsKey = "coins";
    private const string PlayerKey = "Player";
    private const string GunsKey = "Guns";
    private const string PurchasedPlayerKey = "purchaseItem";
    private const string PurchasedItemKey = "PurchasedItem";
    private const string AmmoKey = "Ammo";
    private const string WatchVideo1Key = "GetWatchVideo1";
    private const string WatchVideo2Key = "GetWatchVideo2";
    private const string WatchVideo3Key = "GetWatchVideo3";
    private const string WatchVideo4Key = "GetWatchVideo4";
    private const string FirstTimeRunKey = "isFirstTimeRun";
    private const string TutorialKey = "Toturial";

    private static Data? instance;

    private Data()
    {
    }

    public static Data Instance => instance ??= new Data();

    public int GetCoins() => PlayerPrefs.GetInt(CoinsKey, 0);

    public void SetCoins(int coins) => PlayerPrefs.SetInt(CoinsKey, coins);

    public int GetPlayer() => PlayerPrefs.GetInt(PlayerKey, 0);

    public void SetPlayer(int playerIndex) => PlayerPrefs.SetInt(PlayerKey, playerIndex);

    public int GetGuns() => PlayerPrefs.GetInt(GunsKey, -1);

#pragma warning disable IDE1006 // the game's own name
    public void SetGuns(int GunIndex) => PlayerPrefs.SetInt(GunsKey, GunIndex);
#pragma warning restore IDE1006

    public int GetPurchasedPlayer() => PlayerPrefs.GetInt(PurchasedPlayerKey, 0);

    public void SetPurchasedPlayer(int itemId) => PlayerPrefs.SetInt(PurchasedPlayerKey, itemId);

    /// <summary>The guns owned, in purchase order; [0] when nothing is stored, since gun 0 is owned from the start.</summary>
    public List<int> GetPurchaseItemList() => PrefsIntList.Get(PurchasedItemKey, 1, 0);

    public void SetPurchasedItemList(List<int> items) => PrefsIntList.Set(PurchasedItemKey, items);

#pragma warning disable IDE1006 // the game's own name
    public int getAmmo() => PlayerPrefs.GetInt(AmmoKey, 5);
#pragma warning restore IDE1006

    public void SetAmmo(int ammo) => PlayerPrefs.SetInt(AmmoKey, ammo);

    public int GetWatchVideo1() => PlayerPrefs.GetInt(WatchVideo1Key, 0);

    public void SetWatchVideo1(int value) => PlayerPrefs.SetInt(WatchVideo1Key, value);

    public int GetWatchVideo2() => PlayerPrefs.GetInt(WatchVideo2Key, 0);

    public void SetWatchVideo2(int value) => PlayerPrefs.SetInt(WatchVideo2Key, value);

    public int GetWatchVideo3() => PlayerPrefs.GetInt(WatchVideo3Key, 0);

    public void SetWatchVideo3(int value) => PlayerPrefs.SetInt(WatchVideo3Key, value);

    public int GetWatchVideo4() => PlayerPrefs.GetInt(WatchVideo4Key, 0);

    public void SetWatchVideo4(int value) => PlayerPrefs.SetInt(WatchVideo4Key, value);

    public int GetFirestTimeRun() => PlayerPrefs.GetInt(FirstTimeRunKey, 0);

    public void SetFirstTimeRun(int value) => PlayerPrefs.SetInt(FirstTimeRunKey, value);

    public int GetToutial() => PlayerPrefs.GetInt(TutorialKey, 0);

    public void SetToutial(int num) => PlayerPrefs.SetInt(TutorialKey, num);

    /// <summary>
    /// Forgets the coins, the guns and the ammunition; the chosen and unlocked characters, the video counters and
    /// the first-run and tutorial marks stay.
    /// </summary>
    public void DeleteData()
    {
        PlayerPrefs.DeleteKey(CoinsKey);
        PlayerPrefs.DeleteKey(GunsKey);
        PlayerPrefs.DeleteKey(PurchasedItemKey);
        PlayerPrefs.DeleteKey(AmmoKey);
    }
}
