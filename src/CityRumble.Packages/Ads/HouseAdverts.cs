/*
 * Builds the game's own advert panels and reports how each one ended. A show call either answers
 * at once, when the mode is Fail, or has Build assemble a new AdvertPanel, opens it and waits for
 * its callback. The canvas is made for the first advert and reused, whereas the panel is new each
 * time. The caller checks the ready properties first and shows one advert at a time, as
 * Advertisements does: the show methods test neither.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;

namespace CityRumble.Packages.Ads;

/// <summary>
/// Our own adverts, for a desktop game that reaches no advert network: full-screen panels for the game itself,
/// marked as adverts. They draw above every other interface and take the pointer while they are open.
/// </summary>
public sealed class HouseAdverts(Transform root, AdsMode mode) : IAdvertSource
{
    public const float InterstitialCloseAfter = 2f;
    public const float VideoSeconds = 5f;

    /// <summary>The name of the close button of every advert, for a player's script.</summary>
    public const string CloseButtonName = "btnCloseAd";

    public const string InterstitialName = "AdInterstitial";
    public const string VideoName = "AdRewardedVideo";

    /// <summary>Above every canvas of the game.</summary>
    public const int SortingOrder = 30000;

    private static readonly Color Ink = new(0.04f, 0.04f, 0.06f, 0.97f);
    private static readonly Color Badge = new(1f, 0.82f, 0.1f);
    private Canvas? canvas;

    public string advertiser => "CityRumble";

    /// <summary>
    /// Fixed when the source is made. Advertisements makes it on first use, so a later change of
    /// Advertisements.mode does not reach it.
    /// </summary>
    public AdsMode adsMode => mode;

    /// <summary>
    /// Fail counts as ready, so a request goes through to the show method and fails there; only
    /// None refuses beforehand.
    /// </summary>
    public bool interstitialReady => mode != AdsMode.None;

    public bool rewardedVideoReady => mode != AdsMode.None;

    /// <summary>The advert on screen now, or null.</summary>
    public AdvertPanel? open { get; private set; }

    // Our own adverts track nobody: the consent changes nothing they show.
    public void Initialize(bool? personalised) => _ = personalised;

    public void ShowInterstitial(Action closed)
    {
        // The answer comes inside this call. Advertisements allows for that by recording the
        // request before calling and queueing the answer for its LateUpdate.
        if (mode == AdsMode.Fail)
        {
            Debug.Log("Ads: the interstitial failed to load");
            closed();
            return;
        }

        open = Build(isVideo: false);
        open.Open(_ =>
        {
            // Cleared before the callback, which may show the next advert: clearing afterwards
            // would wipe out the new panel's entry.
            open = null;
            closed();
        });
    }

    public void ShowRewardedVideo(Action<bool> finished)
    {
        if (mode == AdsMode.Fail)
        {
            Debug.Log("Ads: the rewarded video failed to load");
            finished(false);
            return;
        }

        open = Build(isVideo: true);
        open.Open(watched =>
        {
            open = null;
            finished(watched);
        });
    }

    /// <summary>
    /// Returns a panel that is filled in but not yet opened. Parts are made from the back forwards,
    /// the texts after the picture and band they lie on.
    /// </summary>
    private AdvertPanel Build(bool isVideo)
    {
        if (canvas == null)
        {
            canvas = UIFactory.Canvas("AdCanvas", SortingOrder);
            canvas.transform.SetParent(root, false);
        }

        Transform parent = canvas.transform;
        Image back = UIFactory.Panel(isVideo ? VideoName : InterstitialName, parent, Ink);
        // The backdrop takes the pointer so that it does not reach the game below; pictures and
        // texts are switched off as targets, which leaves the close button free.
        back.raycastTarget = true;
        Transform t = back.transform;
        AdvertPanel panel = back.gameObject.AddComponent<AdvertPanel>();
        panel.isVideo = isVideo;

        Image picture = UIFactory.Panel("AdPicture", t, Color.white);
        // A video gets the night poster and an interstitial the dusk one, both from CityPoster's
        // kept textures.
        picture.sprite = CityPoster.Get(atNight: isVideo);
        picture.raycastTarget = false;
        panel.picture = picture;

        // A dark band under the title keeps it readable over any part of the picture.
        Image band = UIFactory.Image("AdBand", t, new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(4000f, 250f), new Color(0f, 0f, 0f, 0.6f));
        band.raycastTarget = false;
        Text title = UIFactory.Label("AdTitle", t, new Vector2(0.5f, 0f), new Vector2(0f, 128f), new Vector2(1100f, 90f), "CITYRUMBLE", 76, TextAnchor.MiddleCenter, new Color(1f, 0.83f, 0.2f));
        title.raycastTarget = false;
        string line = isVideo ? "Watch to the end for your reward" : "The whole city is your ring. Fight, drive, take it back.";
        Text tagline = UIFactory.Label("AdTagline", t, new Vector2(0.5f, 0f), new Vector2(0f, 76f), new Vector2(1100f, 44f), line, 30, TextAnchor.MiddleCenter, new Color(1f, 0.9f, 0.6f));
        tagline.raycastTarget = false;

        // Plainly an advert, and plainly our own.
        Image badge = UIFactory.Image("AdBadge", t, new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(64f, 36f), Badge);
        // With pivot and anchor in the same corner, the offset is the margin itself. The badge
        // spans 24 to 88, so the owner line at 100 leaves a gap of 12.
        badge.rectTransform.pivot = new Vector2(0f, 1f);
        badge.raycastTarget = false;
        Text ad = UIFactory.FillText("AdBadgeText", badge.transform, "AD", 24, TextAnchor.MiddleCenter, new Color(0.1f, 0.08f, 0f));
        ad.raycastTarget = false;
        Text whose = UIFactory.Label("AdOwner", t, new Vector2(0f, 1f), new Vector2(100f, -24f), new Vector2(700f, 36f), "An advert for CityRumble, from its makers", 22, TextAnchor.MiddleLeft, Color.white);
        whose.rectTransform.pivot = new Vector2(0f, 1f);
        whose.raycastTarget = false;

        Button close = UIFactory.Button(CloseButtonName, t, new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(isVideo ? 230f : 150f, 48f), isVideo ? "Close (no reward)" : "Close", 22);
        close.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 1f);
        panel.closeButton = close;

        // A video's countdown stands left of its button: margin 24 plus width 230 is 254, so 270
        // leaves 16. An interstitial's shares the button's corner.
        Text countdown = UIFactory.Label("AdCountdown", t, new Vector2(1f, 1f), new Vector2(isVideo ? -270f : -24f, -24f), new Vector2(360f, 48f), string.Empty, 26, TextAnchor.MiddleRight, Color.white);
        countdown.rectTransform.pivot = new Vector2(1f, 1f);
        countdown.raycastTarget = false;
        panel.countdown = countdown;

        // Only a video is given a progress bar here, so code that uses panel.progress must allow
        // for an interstitial without one.
        if (isVideo)
        {
            Image track = UIFactory.Image("AdProgressBack", t, new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(1000f, 14f), new Color(1f, 1f, 1f, 0.25f));
            track.raycastTarget = false;
            Image fill = UIFactory.Panel("AdProgress", track.transform, Badge);
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
            fill.fillAmount = 0f;
            fill.raycastTarget = false;
            panel.progress = fill;
        }

        return panel;
    }
}
