/*
 * Sets up a camera on a plain background, a light, an AdShowcase and a column of three buttons.
 * The showcase is made before the buttons because it is the target of their clicks. A click
 * reaches it by method name, and nameof keeps that name right when a method is renamed.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.Ads;

namespace CityRumble.Game.Scenes;

/// <summary>A room to try the adverts in: a button for each kind, pressed by hand or by a script.</summary>
public static class AdShowScene
{
    public const string SceneName = "AdShow";

    public static void Build(Scene scene)
    {
        _ = scene;
        Camera cam = SceneKit.Camera("Main Camera", new Vector3(0, 1.5f, -6), new Vector3(0, 1.2f, 0));
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.08f, 0.09f, 0.12f);
        SceneKit.Sun();
        AdShowcase show = new GameObject("AdShowcase").AddComponent<AdShowcase>();
        Transform canvas = UIFactory.Canvas("Canvas").transform;
        UIFactory.Label("Title", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(900f, 60f), "Adverts", 40, TextAnchor.MiddleCenter, new Color(1f, 0.83f, 0.2f));
        Button(canvas, "btnShowInterstitial", "Interstitial", -60f, show, nameof(AdShowcase.ShowInterstitial));
        Button(canvas, "btnShowInterstitialOnly", "Interstitial (no callback)", -140f, show, nameof(AdShowcase.ShowInterstitialWithoutCallback));
        Button(canvas, "btnShowVideo", "Rewarded video", -220f, show, nameof(AdShowcase.ShowRewardedVideo));
    }

    /// <summary>
    /// The y given is lowered by 100 to clear the title: -60, -140 and -220 become -160, -240 and
    /// -320. Steps of 80 with a height of 56 leave gaps of 24.
    /// </summary>
    private static void Button(Transform canvas, string name, string label, float y, Behaviour target, string operation) =>
        UIFactory.Button(name, canvas, new Vector2(0.5f, 1f), new Vector2(0f, y - 100f), new Vector2(380f, 56f), label, 24).onClick.AddCall(target, operation);
}
