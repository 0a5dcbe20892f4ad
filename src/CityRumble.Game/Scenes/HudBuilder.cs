using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.Hud;

namespace CityRumble.Game.Scenes;

/// <summary>The heads-up display of play: health and stamina at the top left, coins at the top right.</summary>
public static class HudBuilder
{
    private static readonly Color Back = new(0.05f, 0.06f, 0.08f, 0.55f);

    public static GameUI Build(Transform canvas, GameObject? onScreenControls)
    {
        RectTransform main = UIFactory.Rect("MainPannel", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        main.Stretch(0f, 0f, 0f, 0f);
        Transform t = main.transform;

        GameUI ui = new GameObject("GameUI").AddComponent<GameUI>();
        ui.panels.mainPannel = main.gameObject;
        ui.panels.playerControl = onScreenControls;
        ui.healthBar = Bar("Health", t, new Vector2(24f, -22f), new Color(0.86f, 0.16f, 0.14f), "HEALTH");
        ui.healthBar.value = 100f;
        ui.staminaBar = Bar("Stamina", t, new Vector2(24f, -60f), new Color(0.95f, 0.75f, 0.15f), "STAMINA");
        ui.staminaBar.value = 100f;
        ui.panels.Staminapannel = ui.staminaBar.gameObject;

        Image coins = UIFactory.Image("Coins", t, new Vector2(1f, 1f), new Vector2(-24f, -22f), new Vector2(170f, 44f), Back);
        coins.raycastTarget = false;
        Image coin = UIFactory.Image("CoinIcon", coins.transform, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(26f, 26f), new Color(0.98f, 0.8f, 0.2f));
        coin.rectTransform.pivot = new Vector2(0f, 0.5f);
        coin.raycastTarget = false;
        Text money = UIFactory.Label("Money", coins.transform, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(120f, 40f), "0", 26, TextAnchor.MiddleRight, Color.white);
        money.rectTransform.pivot = new Vector2(1f, 0.5f);
        money.raycastTarget = false;
        ui.panels.money = money;

        // Small, at the top in the middle, over everything else of play; hidden while saving works.
        Image warning = UIFactory.Image("SaveWarning", t, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(360f, 34f), new Color(0.45f, 0.06f, 0.05f, 0.85f));
        warning.raycastTarget = false;
        Text notice = UIFactory.Label("SaveWarningText", warning.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(350f, 30f), "Progress is not being saved", 18, TextAnchor.MiddleCenter, Color.white);
        notice.raycastTarget = false;
        warning.gameObject.SetActive(false);
        ui.saveWarning = warning.gameObject;
        return ui;
    }

    private static Slider Bar(string name, Transform parent, Vector2 fromTopLeft, Color fill, string caption)
    {
        Image back = UIFactory.Image(name + "Back", parent, new Vector2(0f, 1f), fromTopLeft, new Vector2(300f, 30f), Back);
        back.raycastTarget = false;
        Slider bar = UIFactory.Slider(name + "Bar", back.transform, new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(190f, 22f), 0f, 100f, 100f);
        bar.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        bar.interactable = false;
        if (bar.fillRect?.GetComponent<Image>() is { } fillImage)
        {
            fillImage.color = fill;
        }

        // A gauge, not a control: no handle to grab.
        if (bar.handleRect is { } handle)
        {
            handle.gameObject.SetActive(false);
        }

        Text label = UIFactory.Label(name + "Label", back.transform, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(90f, 26f), caption, 15, TextAnchor.MiddleLeft, Color.white);
        label.rectTransform.pivot = new Vector2(0f, 0.5f);
        label.raycastTarget = false;
        return bar;
    }
}
