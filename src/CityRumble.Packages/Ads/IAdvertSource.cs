namespace CityRumble.Packages.Ads;

/// <summary>
/// Where adverts come from: our own house adverts today, an advert network later. The package calls it on the
/// main thread and guards its callbacks, so a source may call back late, early or twice without harm to the game.
/// </summary>
public interface IAdvertSource
{
    /// <summary>The name handed to the game's callbacks as the advertiser.</summary>
    string advertiser { get; }

    bool interstitialReady { get; }

    bool rewardedVideoReady { get; }

    /// <summary>Starts the source with the player's consent (true: personalised adverts allowed; null: not asked yet).</summary>
    void Initialize(bool? personalised);

    /// <summary>Shows an interstitial and calls <paramref name="closed"/> once it is gone (at once when it could not be shown).</summary>
    void ShowInterstitial(Action closed);

    /// <summary>Shows a rewarded video and calls <paramref name="finished"/> with whether it was watched to the reward.</summary>
    void ShowRewardedVideo(Action<bool> finished);
}
