/*
 * Builds the objects behind the adverts, the rewards, the consent popup and the rate prompt, and
 * hands the caller the component that runs each one. The two dialogs are laid out under the canvas
 * passed in, get their buttons wired and are left inactive. Their controllers, gdprshowing and
 * CheckRating, sit on separate active objects and hold a reference to the hidden panel. The
 * methods share colours and helpers but no changing state, so none depends on another having run
 * first.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.Ads;
using CityRumble.Game.State;

namespace CityRumble.Game.Building;

/// <summary>The start-up pieces of the adverts and rewards: the dependency check, the consent popup, the rate prompt.</summary>
public static class AdsBuilder
{
    private static readonly Color PanelColor = new(0.1f, 0.12f, 0.17f, 0.96f);
    private static readonly Color Heading = new(1f, 0.83f, 0.2f);

    public static AdsManager DependencyCheck() => new GameObject("AdsManager").AddComponent<AdsManager>();

    /// <summary>The rewards' dispatcher object, kept across scene loads once it has started.</summary>
    public static InAppsData Rewards() => new GameObject("InAppsData").AddComponent<InAppsData>();

    /// <summary>The consent popup, hidden until its turn (the first launch, two seconds in).</summary>
    public static gdprshowing ConsentPopup(Transform canvas)
    {
        // The full panel is the parent of the box and its buttons, so switching this one object on
        // or off shows or hides the whole popup.
        Image popup = UIFactory.Panel("GdprPopup", canvas, MenuBuilder.Dim);
        Image box = MenuBuilder.Box(popup.transform, new Vector2(720f, 400f), "ADVERTS AND YOUR PRIVACY");
        UIFactory.Label("Body", box.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(640f, 130f),
            "CityRumble is free and shows adverts. May they be chosen for you (personalised), or should they be the same for everyone?", 23, TextAnchor.MiddleCenter, Color.white).raycastTarget = false;
        gdprshowing consent = new GameObject("GdprShowing").AddComponent<gdprshowing>();
        consent.gdprpopup = popup.gameObject;
        consent.europ = "EU";
        // The two choices mirror each other about the centre: 300 wide at -165 and 165, they leave
        // a gap of 330 - 300 = 30.
        Bind(MenuBuilder.MenuButton("personalized", box.transform, new Vector2(0.5f, 0f), new Vector2(-165f, 40f), new Vector2(300f, 62f), "PERSONALISED", MenuBuilder.Action, 24), consent, nameof(gdprshowing.personalized));
        Bind(MenuBuilder.MenuButton("nonpersonalized", box.transform, new Vector2(0.5f, 0f), new Vector2(165f, 40f), new Vector2(300f, 62f), "NOT PERSONALISED", MenuBuilder.Plain, 24), consent, nameof(gdprshowing.nonpersonalized));
        Button policy = UIFactory.Button("privacypolicy", box.transform, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(360f, 36f), "Read the privacy policy", 20);
        // Zero alpha hides the button's background, so that only its tinted text shows and it
        // reads as a link.
        policy.targetGraphic!.color = new Color(1f, 1f, 1f, 0f);
        if (policy.GetComponentInChildren<Text>() is { } link)
        {
            link.color = new Color(0.55f, 0.75f, 1f);
        }

        Bind(policy, consent, nameof(gdprshowing.privacypolicy));
        popup.gameObject.SetActive(false);
        return consent;
    }

    /// <summary>The rate prompt, laid out hidden: it shows when the stored "CanshowCustomPopup" says so.</summary>
    public static CheckRating RatePrompt(Transform canvas)
    {
        Image prompt = Dialog("RatePannel", canvas, new Vector2(620f, 280f), "Enjoying CityRumble?", "Tell other players what you think: rate the game on its store page.");
        // This component lives on the panel itself and so is inactive whenever the prompt is
        // hidden; CheckRating must stay outside the panel to be able to show it.
        IncentiveRate rate = prompt.gameObject.AddComponent<IncentiveRate>();
        Bind(UIFactory.Button("btnRateNow", prompt.transform, new Vector2(0.5f, 0f), new Vector2(-140f, 56f), new Vector2(240f, 56f), "Rate now", 24), rate, nameof(IncentiveRate.Clicked));
        Button later = UIFactory.Button("btnRateLater", prompt.transform, new Vector2(0.5f, 0f), new Vector2(140f, 56f), new Vector2(240f, 56f), "Later", 24);
        GameObject promptObject = prompt.gameObject;
        // Later only hides the panel; nothing is stored here about the player's choice.
        later.onClick.AddListener(() => promptObject.SetActive(false));
        promptObject.SetActive(false);
        CheckRating check = new GameObject("CheckRating").AddComponent<CheckRating>();
        check.incentiveRating = promptObject;
        return check;
    }

    /// <summary>
    /// The click target is passed as a method name, so callers use nameof: renaming the method then
    /// updates the binding or fails to compile.
    /// </summary>
    private static void Bind(Button button, Behaviour target, string operation) => button.onClick.AddCall(target, operation);

    private static Image Dialog(string name, Transform canvas, Vector2 size, string title, string body)
    {
        Image panel = UIFactory.Image(name, canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, size, PanelColor);
        UIFactory.Label("Title", panel.transform, new Vector2(0.5f, 1f), new Vector2(0f, -38f), new Vector2(size.X - 40f, 48f), title, 32, TextAnchor.MiddleCenter, Heading).raycastTarget = false;
        // Body size and offset follow the panel: for 620 by 280 the text gets 560 by 112, raised
        // by 22.4 to leave room for buttons below.
        Text text = UIFactory.Label("Body", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, size.Y * 0.08f), new Vector2(size.X - 60f, size.Y * 0.4f), body, 21, TextAnchor.MiddleCenter, Color.white);
        text.raycastTarget = false;
        return panel;
    }
}
