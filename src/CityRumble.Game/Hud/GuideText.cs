using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Physics;
using CityRumble.Game.State;
using CityRumble.Packages.Ads;
using Time = CityRumble.Engine.Timing.Time;

namespace CityRumble.Game.Hud;

/// <summary>
/// A point of the tutorial's chain: the first time the player walks into it, the player stops, the guide
/// types this point's sentences, a paying point pays, and the next points light up.
/// </summary>
public class GuideText : Behaviour
{
    public List<string> sentenceList = [];
    public GameObject? particle;
    public GuidController? guidController;
#pragma warning disable IDE1006 // the game's own name
    public GameObject? continubtn;
#pragma warning restore IDE1006
    public bool isMoneyRecieve;
    public List<GameObject> nextPoint = [];
    public int moneyGive = 200;

    /// <summary>The sentences with the keys in braces (<see cref="ControlTexts"/>): when set, the point says them with the keys in force.</summary>
    public List<string> sentenceTemplates = [];

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        if (Advertisements.Instance.IsInterstitialAvailable())
        {
            Advertisements.Instance.ShowInterstitial(InterstitialClosed);
            Debug.Log("void ShowINTER finish tuto chouf hna");
            Time.timeScale = 0f;
        }
        else
        {
            Debug.Log("INTER GAME BEGIN not ready");
        }

        Debug.Log("dir ads hna");
        guidController?.btnSkip?.SetActive(true);
        GlobalConstant.isguide = true;

        GameObject who = other.attachedRigidbody?.gameObject ?? other.gameObject;
        (who.GetComponent<Animator>() ?? who.GetComponentInChildren<Animator>())?.SetFloat("Forward", 0f);
        if (who.GetComponent<Rigidbody>() is { } body)
        {
            body.isKinematic = true;
        }

        particle?.SetActive(false);
        if (GetComponent<SphereCollider>() is { } own)
        {
            own.enabled = false;
        }

        if (guidController is not null)
        {
            guidController.player = who;
            if (sentenceTemplates.Count > 0)
            {
                sentenceList = [.. sentenceTemplates.Select(ControlTexts.Current)];
            }

            guidController.sentenceList = sentenceList;
            guidController.ShowText();
        }

        if (isMoneyRecieve)
        {
            Data.Instance.SetCoins(Data.Instance.GetCoins() + moneyGive);
        }

        foreach (GameObject next in nextPoint)
        {
            next?.SetActive(true);
        }
    }

    public void InterstitialClosed(string advertiser)
    {
        Debug.Log("Interstitial closed from: " + advertiser);
        Time.timeScale = 1f;
    }
}
