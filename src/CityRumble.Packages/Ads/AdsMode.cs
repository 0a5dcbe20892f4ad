namespace CityRumble.Packages.Ads;

/// <summary>What our own advert source offers: adverts that play, none at all, or adverts that fail when shown.</summary>
public enum AdsMode
{
    /// <summary>Interstitials and rewarded videos are ready and play to their end.</summary>
    Ready,

    /// <summary>Nothing is ready: availability is false and a requested video reports not completed.</summary>
    None,

    /// <summary>Adverts report ready, but each one fails as it is shown (as a network that drops the fill).</summary>
    Fail,
}
