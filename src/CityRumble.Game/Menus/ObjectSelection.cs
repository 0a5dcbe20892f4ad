/*
 * Runs the character selection, from browsing and buying to loading the scene. The shown index,
 * the stored player and the camera's target are moved together, and ownership is one stored
 * number: a fighter is owned when its index is not above it. Selecting raises a loading flag,
 * either at once or when the interstitial closes; Update then fills the bar and loads the scene
 * when it is nearly full. Both ads stop game time, and their callbacks start it again. The arrays
 * for fighters, prices, names and camera spots share the same index.
 */
using System.Globalization;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Storage;
using CityRumble.Engine.UI;
using CityRumble.Game.Audio;
using CityRumble.Game.Cameras;
using CityRumble.Game.State;
using CityRumble.Packages.Ads;
using Time = CityRumble.Engine.Timing.Time;

namespace CityRumble.Game.Menus;

/// <summary>
/// The character selection: the menu camera glides from one fighter to the next, each shows whether it is
/// owned or what it costs, coins buy the next in line, a rewarded video pays 100 coins, and the select button
/// shows an interstitial when one is ready, fills the bar and starts play with the fighter on show.
/// </summary>
public class ObjectSelection : Behaviour
{
    public GameObject?[] character = [];
    /// <summary>
    /// Cost by fighter index; an index past the end costs 0.
    /// </summary>
    public int[] price = [];
    public int index;
    public GameObject? BtnNext;
    public GameObject? BtnPrevious;
    public GameObject? errorPannel;
    public GameObject? buyButton;
    public GameObject? pricePannel;
    public GameObject? selectButton;
    public GameObject? loadingPannel;
    public Image? loadingbar;
    public Text? totalCoins;
    public Text? priceText;
    public SoundManger? soundManager;
    public Transform?[] camePosList = [];
    public MainMenuCamera? mainMenuCamera;
    /// <summary>
    /// While true, Update fills the bar. It is raised only once no interstitial stands in the way.
    /// </summary>
    public bool isLoading;

    /// <summary>The fighter's name under it, and whether it is owned.</summary>
    public Text? nameText;
    public string[] characterNames = [];
    public GameObject? ownedBadge;

    /// <summary>The scene play starts in.</summary>
    public string playScene = "GamePlay";

    /// <summary>
    /// Where play starts while the intro has not been seen through (stored "isFirstTimeRun" 0), whichever way
    /// the player came to the selection; the intro hands over to play itself. Empty: straight to play.
    /// </summary>
    public string firstRunScene = string.Empty;

    /// <summary>
    /// The balance last written to the label. The start value differs from any ordinary balance, so
    /// the first call writes the text.
    /// </summary>
    private int shownCoins = int.MinValue;

    /// <summary>
    /// The number of fighters comes from the character array alone; the other arrays may be
    /// shorter, and their reads are checked against their own length.
    /// </summary>
    private int count => character.Length;

    public override void Start()
    {
        Data.Instance.SetPlayer(0);
        ShowCoins();
        soundManager = FindObjectOfType<SoundManger>();
        Aim(0);
    }

    /// <summary>
    /// Called by the menu on each way into the selection, so browsing starts again at fighter 0
    /// with the select button on show, whatever was on screen before.
    /// </summary>
    public void ResetCameraPos()
    {
        Aim(0);
        Data.Instance.SetPlayer(0);
        ShowCoins();
        buyButton?.SetActive(false);
        pricePannel?.SetActive(false);
        selectButton?.SetActive(true);
        index = 0;
        Debug.Log(Data.Instance.GetPlayer().ToString(CultureInfo.InvariantCulture));
        Debug.Log(Data.Instance.GetPurchasedPlayer().ToString(CultureInfo.InvariantCulture));
    }

#pragma warning disable IDE1006 // the game's own name
    public void nextButton()
    {
        index++;
        // On the last fighter the step is undone and nothing else happens, not even the click
        // sound: with four fighters, index 3 becomes 4 and goes back to 3.
        if (index > count - 1)
        {
            index = count - 1;
            return;
        }

        Aim(index);
        Data.Instance.SetPlayer(index);
        ShowPurchaseState(index);
        Click();
    }
#pragma warning restore IDE1006

    public void PreviousButton()
    {
        index--;
        // The same stop at the other end: index 0 becomes -1 and goes back to 0.
        if (index < 0)
        {
            index = 0;
            return;
        }

        Aim(index);
        Data.Instance.SetPlayer(index);
        Debug.Log(Data.Instance.GetPlayer().ToString(CultureInfo.InvariantCulture) + "PlayerIndex");
        ShowPurchaseState(index);
        Click();
    }

    public void Buy()
    {
        int cost = PriceOf(index);
        // Read once, so the balance that is checked is also the one the cost is taken from.
        int coins = Data.Instance.GetCoins();
        if (cost < coins)
        {
            Data.Instance.SetPurchasedPlayer(Data.Instance.GetPurchasedPlayer() + 1);
            Data.Instance.SetCoins(coins - cost);
            buyButton?.SetActive(false);
            pricePannel?.SetActive(false);
            selectButton?.SetActive(true);
        }
        else
        {
            errorPannel?.SetActive(true);
        }

        Click();
    }

    public void SelectBtn()
    {
        loadingPannel?.SetActive(true);
        Click();
        if (Advertisements.Instance.IsInterstitialAvailable())
        {
            Advertisements.Instance.ShowInterstitial(InterstitialClosed);
            Debug.Log("void ShowINTER GAME BEGIN chouf hna");
            // Game time stands still while the ad is up; InterstitialClosed sets it back to 1 and
            // only then lets the bar fill.
            Time.timeScale = 0f;
        }
        else
        {
            Debug.Log("INTER GAME BEGIN not ready");
            // With no ad to wait for, the bar starts on the next Update.
            isLoading = true;
        }
    }

    public void CancelBtn()
    {
        errorPannel?.SetActive(false);
        Click();
    }

    public void BtnWatchVideo()
    {
        Advertisements.Instance.ShowRewardedVideo(CompleteMethod);
        Debug.Log("void ShowRewardedAd chouf hna");
        Time.timeScale = 0f;
        errorPannel?.SetActive(false);
        GlobalConstant.watchVideo = 5;
    }

    private void CompleteMethod(bool completed, string advertiser)
    {
        Debug.Log("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
        // Comes before the check on completion, so that the game runs again after an abandoned or
        // failed video too.
        Time.timeScale = 1f;
        if (!completed)
        {
            Debug.LogError("The ad failed to be shown.");
            return;
        }

        // Only the stored balance changes here; the label follows in the next Update.
        Data.Instance.SetCoins(InAppsData.SaturatingAdd(Data.Instance.GetCoins(), 100));
    }

    private void InterstitialClosed(string advertiser)
    {
        Debug.Log("Interstitial closed from: " + advertiser);
        Time.timeScale = 1f;
        isLoading = true;
    }

    public override void Update()
    {
        // The arrows are hidden at the ends: with four fighters, "next" goes at index 3 and
        // "previous" at index 0.
        BtnNext?.SetActive(index + 1 != count);
        BtnPrevious?.SetActive(index != 0);
        // Polled every frame, so coins paid by an ad's callback or spent in Buy appear without a
        // call from there.
        ShowCoins();
        if (nameText is not null && index >= 0 && index < characterNames.Length)
        {
            nameText.text = characterNames[index];
        }

        ownedBadge?.SetActive(index <= Data.Instance.GetPurchasedPlayer());

        // The scene is loaded further down, so without a bar the selection never starts play.
        if (loadingbar is null)
        {
            return;
        }

        if (isLoading)
        {
            // Counted in frames, not seconds: from empty it takes 90 frames, about 1.5 s at 60
            // frames a second.
            loadingbar.fillAmount += 0.01f;
        }

        // A hundredth added ninety times falls a hair short of nine tenths in floats: the ninetieth frame counts.
        if (loadingbar.fillAmount >= 0.9f - 1e-4f)
        {
            isLoading = false;
            // The intro is chosen only when a first-run scene is set and the stored flag is still
            // 0; otherwise play starts directly.
            SceneManager.LoadScene(firstRunScene.Length > 0 && Data.Instance.GetFirestTimeRun() == 0 ? firstRunScene : playScene);
        }
    }

    /// <summary>
    /// Shows either the price and the buy button or the select button, never both. With a stored
    /// number of 1, fighters 0 and 1 can be selected and fighter 2 shows its price.
    /// </summary>
    private void ShowPurchaseState(int i)
    {
        if (i > Data.Instance.GetPurchasedPlayer())
        {
            buyButton?.SetActive(true);
            pricePannel?.SetActive(true);
            selectButton?.SetActive(false);
            if (priceText is not null)
            {
                priceText.text = PriceOf(i).ToString(CultureInfo.InvariantCulture);
            }
        }
        else
        {
            buyButton?.SetActive(false);
            pricePannel?.SetActive(false);
            selectButton?.SetActive(true);
        }
    }

    private int PriceOf(int i) => i >= 0 && i < price.Length ? price[i] : 0;

    /// <summary>
    /// Gives the camera a new target only. If the index has no spot, the camera keeps its present
    /// one.
    /// </summary>
    private void Aim(int i)
    {
        if (mainMenuCamera is not null && i >= 0 && i < camePosList.Length && camePosList[i] is { } spot)
        {
            mainMenuCamera.target = spot;
        }
    }

    /// <summary>
    /// Writes the text only when the balance has changed, since Update calls this every frame.
    /// </summary>
    private void ShowCoins()
    {
        int coins = Data.Instance.GetCoins();
        if (totalCoins is not null && coins != shownCoins)
        {
            shownCoins = coins;
            totalCoins.text = coins.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void Click() => soundManager?.BtnClickSound();
}
