/*
 * Times the consent popup and passes the player's answer to the advert package. Start hides the
 * popup, launches the delayed Popup coroutine and initializes adverts if consent is already set.
 * Both answer methods meet in Choose, which stores the answer and closes the popup.
 */
using System.Collections;
using CityRumble.Engine.Core;
using CityRumble.Engine.Storage;
using CityRumble.Engine.Timing;
using CityRumble.Game.State;
using CityRumble.Packages.Ads;

namespace CityRumble.Game.Ads;

/// <summary>
/// The consent popup: offered once per suffix, on the first launch, <see cref="timer"/> seconds in. On later
/// launches the advert package is started at once when a choice was recorded.
/// </summary>
#pragma warning disable CS8981, IDE1006 // the popup keeps the name it has in the scenes
public class gdprshowing : Behaviour
#pragma warning restore CS8981, IDE1006
{
    public GameObject? gdprpopup;
    public string europ = string.Empty;
    public float timer = 2f;

    public string openedKey => "opened" + europ;

    public string choiceKey => "PA#1" + europ;

    public override void Start()
    {
        StartCoroutine(Popup());
        gdprpopup?.SetActive(false);
        if (Advertisements.Instance.ConsentWasSet())
        {
            Advertisements.Instance.Initialize();
        }
    }

#pragma warning disable IDE1006 // the game's own names, which its buttons call
    public void personalized() => Choose(true, 0);

    public void nonpersonalized() => Choose(false, 1);

    public void privacypolicy() => Application.OpenURL(BuildSettings.privacyPolicyUrl);
#pragma warning restore IDE1006

    /// <summary>
    /// stored runs opposite to accept: 0 for personalized, 1 for non-personalized. Consent is
    /// handed over before Initialize so that the package starts with the answer known.
    /// </summary>
    private void Choose(bool accept, int stored)
    {
        Advertisements.Instance.SetConsent(accept);
        Advertisements.Instance.Initialize();
        PlayerPrefs.SetInt(choiceKey, stored);
        gdprpopup?.SetActive(false);
    }

    private IEnumerator Popup()
    {
        yield return new WaitForSeconds(timer);
        if (gdprpopup != null && PlayerPrefs.GetInt(openedKey, 0) == 0)
        {
            gdprpopup.SetActive(true);
        }

        // Written even when no popup is assigned or no answer was given: the key records that the
        // delay has passed, not a choice.
        PlayerPrefs.SetInt(openedKey, 1);
    }
}
