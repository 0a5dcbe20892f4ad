using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Timing;
using CityRumble.Packages.Ads;

namespace CityRumble.Game.Ads;

/// <summary>
/// Asks for adverts at the press of a button, as the game's callers do: time stops while one shows and comes
/// back in the callback, which writes the lines every caller writes.
/// </summary>
public class AdShowcase : Behaviour
{
    public int interstitialsClosed;
    public int videosCompleted;
    public int videosFailed;

    public void ShowInterstitial()
    {
        if (!Advertisements.Instance.IsInterstitialAvailable())
        {
            Debug.Log("INTER GAME BEGIN not ready");
            return;
        }

        Advertisements.Instance.ShowInterstitial(InterstitialClosed);
        Time.timeScale = 0f;
    }

    public void ShowInterstitialWithoutCallback() => Advertisements.Instance.ShowInterstitial();

    public void ShowRewardedVideo()
    {
        Advertisements.Instance.ShowRewardedVideo(CompleteMethod);
        Time.timeScale = 0f;
    }

    public void InterstitialClosed(string advertiser)
    {
        Debug.Log("Interstitial closed from: " + advertiser);
        Time.timeScale = 1f;
        interstitialsClosed++;
    }

    public void CompleteMethod(bool completed, string advertiser)
    {
        Debug.Log("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
        Time.timeScale = 1f;
        if (!completed)
        {
            videosFailed++;
            Debug.LogError("The ad failed to be shown.");
            return;
        }

        videosCompleted++;
    }
}
