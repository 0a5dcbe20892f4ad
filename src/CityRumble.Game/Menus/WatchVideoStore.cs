/*
 * Runs the screen that pays coins for watched adverts. BtnClick opens and closes it and starts an
 * advert for one of four offers, remembering the chosen offer in GlobalConstant.watchVideo;
 * CompleteMethod then reports a finished advert to InAppsData. The Watch1Success to Watch4Success
 * methods credit an offer through Progress, which keeps the count in PlayerPrefs, pays at the
 * target and starts again from zero. Update keeps the coin label in step with the saved balance.
 */
using System.Globalization;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Storage;
using CityRumble.Engine.Timing;
using CityRumble.Engine.UI;
using CityRumble.Game.Audio;
using CityRumble.Game.State;
using CityRumble.Packages.Ads;

namespace CityRumble.Game.Menus;

/// <summary>
/// The rewarded-video store's four offers: each pays its coins once its number of watched videos is reached,
/// counted across launches in "GetWatchVideo1" to "GetWatchVideo4".
/// </summary>
public class WatchVideoStore : Behaviour
{
    /// <summary>
    /// Read in parallel with reward and the label arrays, with offer n at position n - 1: offer 2
    /// needs 5 videos and pays 200 coins.
    /// </summary>
    public int[] numberOfvideo = [3, 5, 8, 12];
    public int[] reward = [100, 200, 400, 700];
    public Text?[] watchvideoCount = new Text?[4];
    public Text?[] TotalWatchVideoText = new Text?[4];
    public Text?[] rewardText = new Text?[4];
    public Text? money;
    public GameObject? videoStore;
    public GameObject? mainPannel;
    public SoundManger? soundmanager;
    public GameObject? erroPanel;
    public GameObject? gunStore;


    /// <summary>Whether a video can be fetched; the desktop's house adverts always can.</summary>
    public bool online = true;

    /// <summary>
    /// Last balance written to the label; the starting value makes the first ShowCoins write it.
    /// </summary>
    private int shownCoins = int.MinValue;

    public override void Start()
    {
        soundmanager = FindObjectOfType<SoundManger>();
        for (int n = 1; n <= 4; n++)
        {
            // Offers are numbered from 1, as in their saved keys, while the arrays start at 0.
            Show(watchvideoCount, n - 1, Counter(n));
            Show(TotalWatchVideoText, n - 1, At(numberOfvideo, n - 1));
        }

        for (int i = 0; i < rewardText.Length && i < reward.Length; i++)
        {
            if (rewardText[i] is { } label)
            {
                label.text = "$" + reward[i].ToString(CultureInfo.InvariantCulture);
            }
        }

        ShowCoins();
        GlobalConstant.isGunStor = false;
    }

    public override void Update() => ShowCoins();

    /// <summary>The store's buttons and the display's way in, by name; any other name does nothing.</summary>
    public void BtnClick(string name)
    {
        switch (name)
        {
            case "BtnWatchVideoPannel":
                // Play stands still while the screen is open; btnCancel sets the scale back to 1
                // when the screen was not reached from the gun store.
                Time.timeScale = 0f;
                GlobalConstant.isPause = true;
                videoStore?.SetActive(true);
                mainPannel?.SetActive(false);
                soundmanager?.BtnClickSound();
                ShowCoins();
                break;
            case "watc1" or "watc2" or "watc3" or "watc4":
                if (online)
                {
                    // The fifth character is the offer's digit: "watc3" gives '3' - '0' = 3. The
                    // advert callback carries no offer number, so the choice has to be kept
                    // outside it.
                    GlobalConstant.watchVideo = name[4] - '0';
                    ShowRewardedAd();
                }
                else
                {
                    erroPanel?.SetActive(true);
                }

                soundmanager?.BtnClickSound();
                break;
            case "btnCancel":
                if (GlobalConstant.isGunStor)
                {
                    // Going back to the gun store leaves the pause and time scale untouched; only
                    // the other branch resumes play.
                    GlobalConstant.isGunStor = false;
                    videoStore?.SetActive(false);
                    gunStore?.SetActive(true);
                }
                else
                {
                    GlobalConstant.isPause = false;
                    Time.timeScale = 1f;
                    videoStore?.SetActive(false);
                    mainPannel?.SetActive(true);
                }

                soundmanager?.BtnClickSound();
                break;
            case "btnErrorOk":
                erroPanel?.SetActive(false);
                soundmanager?.BtnClickSound();
                break;
        }
    }

    public void ShowRewardedAd()
    {
        // Returns no result here: the outcome arrives through CompleteMethod, so no video is
        // counted at this point.
        Advertisements.Instance.ShowRewardedVideo(CompleteMethod);
        Debug.Log(" pubic void ShowRewardedAd IN GAME chouf hna");
    }

    /// <summary>
    /// An advert that was not completed ends here and earns nothing; the advertiser's name serves
    /// only the log.
    /// </summary>
    public void CompleteMethod(bool completed, string advertiser)
    {
        Debug.Log("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
        if (!completed)
        {
            Debug.Log("The ad failed to be shown.");
            return;
        }

        InAppsData.RewardedAdWatched();
        Debug.Log("Reward condition complet!! ");
    }

    public void Watch1Success() => Progress(1);

    public void Watch2Success() => Progress(2);

    public void Watch3Success() => Progress(3);

    public void Watch4Success() => Progress(4);

    /// <summary>
    /// Names the saved counter, such as "GetWatchVideo3". Changing the format would orphan the
    /// counts players already have.
    /// </summary>
    private static string CounterKey(int n) => "GetWatchVideo" + n.ToString(CultureInfo.InvariantCulture);

    private static int Counter(int n) => PlayerPrefs.GetInt(CounterKey(n), 0);

    /// <summary>
    /// Gives 0 for an offer missing from the array. As a target that does not pay, because a count
    /// going up from 0 is first compared as 1.
    /// </summary>
    private static int At(int[] values, int i) => i >= 0 && i < values.Length ? values[i] : 0;

    /// <summary>
    /// Checks only the upper bound, so callers must pass an index of 0 or more.
    /// </summary>
    private static void Show(Text?[] labels, int i, int value)
    {
        if (i < labels.Length && labels[i] is { } label)
        {
            label.text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    // Equality, not at-least: a counter above its target never pays.
    private void Progress(int n)
    {
        int count = Counter(n) + 1;
        // Saved before the target is tested, so a video that does not complete the offer still
        // counts after a restart. For offer 1, a stored 2 becomes 3, which meets the target: 100
        // coins are added and the counter returns to 0.
        PlayerPrefs.SetInt(CounterKey(n), count);
        if (count == At(numberOfvideo, n - 1))
        {
            Data.Instance.SetCoins(InAppsData.SaturatingAdd(Data.Instance.GetCoins(), At(reward, n - 1)));
            PlayerPrefs.SetInt(CounterKey(n), 0);
        }

        // Reads the counter back, so after a payout the label shows 0 and not the target just
        // reached.
        Show(watchvideoCount, n - 1, Counter(n));
        ShowCoins();
    }

    private void ShowCoins()
    {
        int coins = Data.Instance.GetCoins();
        if (money != null && coins != shownCoins)
        {
            shownCoins = coins;
            money.text = coins.ToString(CultureInfo.InvariantCulture);
        }
    }
}
