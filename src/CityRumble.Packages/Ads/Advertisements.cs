using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Storage;

namespace CityRumble.Packages.Ads;

/// <summary>
/// The advert package: one instance, kept across scene loads, that the game asks for interstitials and rewarded
/// videos. Every request gets exactly one callback, always later in the frame than the request (after every
/// Update, in this component's LateUpdate), so a caller that stops time after asking is never undone by an
/// answer that came back inside its own call.
/// </summary>
public sealed class Advertisements : Behaviour
{
    /// <summary>Stored consent: 1 personalised adverts allowed, 0 not; absent until the player has answered.</summary>
    public const string ConsentKey = "ads.consent";

    private static Advertisements? instance;
    private static World? instanceWorld;

    private readonly List<Action> due = [];
    private IAdvertSource? advertSource;
    private Request? showing;

    /// <summary>What the house adverts offer in runs from now on (the command line's --ads).</summary>
    public static AdsMode mode { get; set; } = AdsMode.Ready;

    /// <summary>The package's one instance, made on first use.</summary>
    public static Advertisements Instance
    {
        get
        {
            // A test's fresh world gets its own.
            if (instance is null || instance.isDestroyed || !ReferenceEquals(instanceWorld, World.Current) || !instance.gameObject.activeInHierarchy)
            {
                instance = FindObjectOfType<Advertisements>() ?? Create();
                instanceWorld = World.Current;
            }

            return instance;
        }
    }

    /// <summary>True while an advert covers the screen (without making the package).</summary>
    public static bool anyShowing => instance is { isDestroyed: false, isShowing: true } && ReferenceEquals(instanceWorld, World.Current);

    public bool isInitialized { get; private set; }

    public bool isShowing => showing is not null;

    /// <summary>The source of the adverts: our own unless one was put in its place.</summary>
    public IAdvertSource source => advertSource ??= new HouseAdverts(transform, mode);

    /// <summary>Puts another source in place (an advert network, a test's).</summary>
    public void UseSource(IAdvertSource newSource) => advertSource = newSource;

    /// <summary>Starts the source with the consent recorded so far.</summary>
    public void Initialize()
    {
        bool? consent = ConsentWasSet() ? PlayerPrefs.GetInt(ConsentKey, 0) == 1 : null;
        source.Initialize(consent);
        isInitialized = true;
        string said = consent switch { true => "personalised", false => "not personalised", null => "consent not asked" };
        Debug.Log($"Ads: initialised ({said})");
    }

    /// <summary>True once a consent choice was recorded, in this or an earlier launch.</summary>
    public bool ConsentWasSet() => PlayerPrefs.HasKey(ConsentKey);

    /// <summary>Records the player's choice for this and later launches (true: personalised adverts allowed).</summary>
    public void SetConsent(bool accept) => PlayerPrefs.SetInt(ConsentKey, accept ? 1 : 0);

    public bool IsInterstitialAvailable() => showing is null && source.interstitialReady;

    public bool IsRewardedVideoAvailable() => showing is null && source.rewardedVideoReady;

    /// <summary>Shows an interstitial if one is ready; nothing is reported back.</summary>
    public void ShowInterstitial()
    {
        if (!IsInterstitialAvailable())
        {
            Debug.Log("Ads: no interstitial ready");
            return;
        }

        Show(new Request(isVideo: false, null, null));
    }

    /// <summary>Shows an interstitial; <paramref name="closed"/> gets the advertiser once it closes, or at once when none could be shown.</summary>
    public void ShowInterstitial(Action<string> closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        var request = new Request(isVideo: false, closed, null);
        if (!IsInterstitialAvailable())
        {
            Debug.Log(showing is null ? "Ads: no interstitial ready" : "Ads: an advert is already showing");
            Finish(request, false);
            return;
        }

        Show(request);
    }

    /// <summary>
    /// Shows a rewarded video. <paramref name="completed"/> is called exactly once: with true only when the video was
    /// watched to the reward, with false when it was closed early or could not be shown.
    /// </summary>
    public void ShowRewardedVideo(Action<bool, string> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var request = new Request(isVideo: true, null, completed);
        if (!IsRewardedVideoAvailable())
        {
            Debug.Log(showing is null ? "Ads: no rewarded video ready" : "Ads: an advert is already showing");
            Finish(request, false);
            return;
        }

        Show(request);
    }

    public override void LateUpdate()
    {
        // The answers of this frame; one that asks for another advert gets its own answer next frame.
        if (due.Count == 0)
        {
            return;
        }

        Action[] now = [.. due];
        due.Clear();
        foreach (Action answer in now)
        {
            try
            {
                answer();
            }
            catch (Exception e)
            {
                Debug.LogException(e, "Ads: an advert callback failed");
            }
        }
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private static Advertisements Create()
    {
        var go = new GameObject("Advertisements");
        DontDestroyOnLoad(go);
        return go.AddComponent<Advertisements>();
    }

    private void Show(Request request)
    {
        showing = request;
        try
        {
            if (request.isVideo)
            {
                source.ShowRewardedVideo(watched => Finish(request, watched));
            }
            else
            {
                source.ShowInterstitial(() => Finish(request, false));
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, "Ads: the advert source failed to show an advert");
            Finish(request, false);
        }
    }

    private void Finish(Request request, bool watched)
    {
        if (request.answered)
        {
            Debug.LogWarning("Ads: the advert source answered a request twice; the second answer is dropped");
            return;
        }

        request.answered = true;
        if (ReferenceEquals(showing, request))
        {
            showing = null;
        }

        string advertiser = source.advertiser;
        if (request.closed is { } closed)
        {
            due.Add(() => closed(advertiser));
        }
        else if (request.completed is { } completed)
        {
            due.Add(() => completed(watched, advertiser));
        }
    }

    private sealed class Request(bool isVideo, Action<string>? closed, Action<bool, string>? completed)
    {
        public readonly bool isVideo = isVideo;
        public readonly Action<string>? closed = closed;
        public readonly Action<bool, string>? completed = completed;
        public bool answered;
    }
}
