/*
 * Sells rounds and health for coins during play, with its buttons calling itemBtnClick,
 * HealthitemBtnClick and BtnClick. Each purchase reads the balance from Data.Instance, compares it
 * with the price, writes the remainder back and changes the live rounds or health in
 * GlobalConstant. The outcome appears as one of three panels: bought, too few coins, or health
 * already high enough. Update copies rounds and coins into the labels, so the purchase methods
 * never touch those texts. A rewarded video started from BtnClick ends in CompleteMethod, which
 * restarts the clock.
 */
using System.Globalization;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Timing;
using CityRumble.Engine.UI;
using CityRumble.Game.Audio;
using CityRumble.Game.State;
using CityRumble.Packages.Ads;

namespace CityRumble.Game.Hud;

/// <summary>
/// The shop of play: packs of rounds and three sizes of health for coins, a video when the coins fall short.
/// Play stands still while it is open, and the rounds go back to the store whenever the window gains or loses focus.
/// </summary>
public class GamePlayStore : Behaviour
{
    /// <summary>
    /// Coins for the btnHealth refill, which sets health to 100 and is priced apart from
    /// HealthSizes.
    /// </summary>
    public const int RefillCost = 50;

    /// <summary>The health sizes by the name their buttons pass: price, and the health a purchase sets.</summary>
    public static readonly IReadOnlyDictionary<string, (int price, float health)> HealthSizes = new Dictionary<string, (int, float)>(StringComparer.Ordinal)
    {
        // The lookup is ordinal, so a button must pass this exact spelling; any other form finds
        // no size and buys nothing.
        ["Quater"] = (500, 25f),
        ["Half"] = (900, 50f),
        ["Full"] = (1500, 100f),
    };

    /// <summary>
    /// The balance as last read or written here. Data.Instance holds the real one, so purchases
    /// refresh this field before relying on it.
    /// </summary>
    public int money;
    /// <summary>
    /// Runs parallel to the three lists below by index, and its length alone decides how many packs
    /// exist. The others may be shorter: a missing label is skipped and a missing strength counts
    /// as 0 rounds.
    /// </summary>
    public List<int> priceItem = [];
    public List<int> itemStrength = [];
    public List<Text?> priceText = [];
    public List<Text?> strenthTextList = [];
    public GameObject? notEnoghMoneyPannel;
    public GameObject? gameplayStore;
    public GameObject? mainPannel;
    public GameObject? playerHeatlhNofiy;
    public GameObject? purchaseMsg;
    public Text? ammoText;
    public Text? moneyText;
    public SoundManger? soundmanager;

    /// <summary>
    /// Starts at a value no ordinary count has, so the first Update writes the label even when the
    /// count is 0.
    /// </summary>
    private int shownAmmo = int.MinValue;
    private int shownCoins = int.MinValue;

    public override void Start()
    {
        soundmanager = FindObjectOfType<SoundManger>();
        money = Data.Instance.GetCoins();
        // Pack labels are written only here, so the lists must be filled before Start runs.
        for (int i = 0; i < priceItem.Count; i++)
        {
            if (i < priceText.Count && priceText[i] is { } p)
            {
                p.text = priceItem[i].ToString(CultureInfo.InvariantCulture);
            }

            if (i < strenthTextList.Count && strenthTextList[i] is { } s && i < itemStrength.Count)
            {
                s.text = "Bullet " + itemStrength[i].ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    public override void Update()
    {
        if (ammoText != null && GlobalConstant.ammoCount != shownAmmo)
        {
            shownAmmo = GlobalConstant.ammoCount;
            ammoText.text = shownAmmo.ToString(CultureInfo.InvariantCulture);
        }

        int coins = Data.Instance.GetCoins();
        if (moneyText != null && coins != shownCoins)
        {
            shownCoins = coins;
            moneyText.text = coins.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// GameUI.Start moves the rounds into GlobalConstant and leaves 0 in the store, so this write
    /// is what puts the live count back there.
    /// </summary>
    public override void OnApplicationFocus(bool hasFocus) => Data.Instance.SetAmmo(GlobalConstant.ammoCount);

    /// <summary>Buys ammunition pack <paramref name="index"/>; an index outside the packs does nothing.</summary>
#pragma warning disable IDE1006 // the game's own name, which its buttons call
    public void itemBtnClick(int index)
#pragma warning restore IDE1006
    {
        if (index < 0 || index >= priceItem.Count)
        {
            return;
        }

        money = Data.Instance.GetCoins();
        int p = priceItem[index];
        // A balance equal to the price is enough: 500 coins buy a 500-coin pack and leave 0.
        if (money < p)
        {
            notEnoghMoneyPannel?.SetActive(true);
        }
        else
        {
            money -= p;
            Data.Instance.SetCoins(money);
            int rounds = index < itemStrength.Count ? itemStrength[index] : 0;
            GlobalConstant.ammoCount = InAppsData.SaturatingAdd(GlobalConstant.ammoCount, rounds);
            // Saves the new total at once, so the store agrees with the live count after a
            // purchase.
            Data.Instance.SetAmmo(GlobalConstant.ammoCount);
            purchaseMsg?.SetActive(true);
        }

        soundmanager?.BtnClickSound();
    }

    /// <summary>Buys health size <paramref name="name"/>: it sets the health to the size, and a name outside the sizes does nothing.</summary>
    public void HealthitemBtnClick(string? name)
    {
        money = Data.Instance.GetCoins();
        if (name is null || !HealthSizes.TryGetValue(name, out (int price, float health) size))
        {
            return;
        }

        // Price is tested before health, so a player who cannot pay sees the coins panel even at
        // full health. A size replaces the health instead of adding to it: at 30, "Half" gives 50,
        // not 80; at 60 it is refused without charge.
        if (money < size.price)
        {
            notEnoghMoneyPannel?.SetActive(true);
        }
        else if (size.health > GlobalConstant.playerHealth)
        {
            money -= size.price;
            Data.Instance.SetCoins(money);
            GlobalConstant.playerHealth = size.health;
            purchaseMsg?.SetActive(true);
        }
        else
        {
            playerHeatlhNofiy?.SetActive(true);
        }

        soundmanager?.BtnClickSound();
    }

    /// <summary>The shop's other buttons, by name; any other name does nothing.</summary>
    public void BtnClick(string name)
    {
        switch (name)
        {
            // Here health is tested first, so at 100 the health notice shows whatever the balance.
            case "btnHealth":
                // Refused below its price, as every other purchase is: the balance never goes negative.
                if (GlobalConstant.playerHealth < 100f && Data.Instance.GetCoins() >= RefillCost)
                {
                    GlobalConstant.playerHealth = 100f;
                    money = Data.Instance.GetCoins() - RefillCost;
                    Data.Instance.SetCoins(money);
                    purchaseMsg?.SetActive(true);
                }
                else if (GlobalConstant.playerHealth < 100f)
                {
                    notEnoghMoneyPannel?.SetActive(true);
                }
                else
                {
                    playerHeatlhNofiy?.SetActive(true);
                }

                break;
            case "btnContinue":
                purchaseMsg?.SetActive(false);
                break;
            case "btnNotNow":
                notEnoghMoneyPannel?.SetActive(false);
                break;
            case "btnOk":
                playerHeatlhNofiy?.SetActive(false);
                break;
            case "btnInGamePannel":
                Time.timeScale = 0f;
                // GameUI reads this flag without its pause panel showing as another panel being
                // open, and so keeps the pause and map keys from acting over the shop.
                GlobalConstant.isPause = true;
                gameplayStore?.SetActive(true);
                mainPannel?.SetActive(false);
                break;
            case "btnCancel":
                GlobalConstant.isPause = false;
                // Also hides the purchase message, which btnClose leaves as it is.
                purchaseMsg?.SetActive(false);
                Time.timeScale = 1f;
                gameplayStore?.SetActive(false);
                mainPannel?.SetActive(true);
                break;
            case "btnClose":
                GlobalConstant.isPause = false;
                Time.timeScale = 1f;
                gameplayStore?.SetActive(false);
                mainPannel?.SetActive(true);
                break;
            case "btnWatchVideo":
                Advertisements.Instance.ShowRewardedVideo(CompleteMethod);
                // Plays its own click and returns, so the shared click after the switch does not
                // sound twice.
                soundmanager?.BtnClickSound();
                Time.timeScale = 0f;
                return;
            default:
                return;
        }

        soundmanager?.BtnClickSound();
    }

    public void CompleteMethod(bool completed, string advertiser)
    {
        Debug.Log("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
        // Runs before the result is checked, so an unfinished video does not leave the clock
        // stopped by btnWatchVideo.
        Time.timeScale = 1f;
        if (!completed)
        {
            Debug.LogError("The ad failed to be shown.");
            return;
        }

        InAppsData.RewardedAdWatched();
        notEnoghMoneyPannel?.SetActive(false);
    }
}
