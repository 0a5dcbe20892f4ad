/*
 * Builds the play display in code and returns the GameUI that holds references to its changing
 * parts. Build makes a stretched main panel, then adds the damage edge, the two gauges, the coin
 * counter and the save warning, storing each part that later code must reach in a GameUI field.
 * Bar makes both gauges from a stock slider, and CoinTexture paints the coin icon pixel by pixel.
 * Creation order matters, since later siblings are drawn over earlier ones.
 */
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

    /// <summary>
    /// Without on-screen controls the argument is null, and panels.playerControl is then null too,
    /// so users of that field must check it.
    /// </summary>
    public static GameUI Build(Transform canvas, GameObject? onScreenControls)
    {
        RectTransform main = UIFactory.Rect("MainPannel", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        main.Stretch(0f, 0f, 0f, 0f);
        Transform t = main.transform;

        DamageEdges(t);
        GameUI ui = new GameObject("GameUI").AddComponent<GameUI>();
        ui.panels.mainPannel = main.gameObject;
        ui.panels.playerControl = onScreenControls;
        ui.healthBar = Bar("Health", t, new Vector2(24f, -22f), new Color(0.86f, 0.16f, 0.14f), "HEALTH");
        ui.healthBar.value = 100f;
        ui.staminaBar = Bar("Stamina", t, new Vector2(24f, -70f), new Color(0.95f, 0.75f, 0.15f), "STAMINA");
        ui.staminaBar.value = 100f;
        ui.panels.Staminapannel = ui.staminaBar.gameObject;

        Image coins = UIFactory.Image("Coins", t, new Vector2(1f, 1f), new Vector2(-24f, -22f), new Vector2(190f, 48f), Back);
        // Display parts take no raycasts, so a click or touch on them reaches whatever lies
        // beneath.
        coins.raycastTarget = false;
        // Within the 190 wide plate the icon spans 10 to 44 and the amount 48 to 178, so a wider
        // number box would run into the coin.
        Image coin = UIFactory.Image("CoinIcon", coins.transform, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(34f, 34f), Color.white);
        coin.rectTransform.pivot = new Vector2(0f, 0.5f);
        coin.sprite = CoinTexture();
        coin.raycastTarget = false;
        Text money = UIFactory.Label("Money", coins.transform, new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(130f, 44f), "0", 30, TextAnchor.MiddleRight, Color.white);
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

    // Drawn first, under the bars and buttons.
    private static void DamageEdges(Transform parent)
    {
        Image edge = UIFactory.Panel("DamageEdge", parent, Color.clear);
        edge.sprite = DamageEdge.Texture();
        edge.raycastTarget = false;
        // Only the image is switched off. Its GameObject stays active, so the DamageEdge component
        // on it can still run and has the image to work with.
        edge.enabled = false;
        edge.gameObject.AddComponent<DamageEdge>().edge = edge;
    }

    private static Slider Bar(string name, Transform parent, Vector2 fromTopLeft, Color fill, string caption)
    {
        // The offset runs from the canvas's top left, with negative Y going down. The callers' -22
        // and -70 are 48 apart, which leaves a gap of 10 between plates 38 high.
        Image back = UIFactory.Image(name + "Back", parent, new Vector2(0f, 1f), fromTopLeft, new Vector2(340f, 38f), Back);
        back.raycastTarget = false;
        // The caption ends at 118, the track starts at 124 and ends at 328, inside a plate 340
        // wide. The left-centre pivot set next makes the 124 count from the track's left edge.
        Slider bar = UIFactory.Slider(name + "Bar", back.transform, new Vector2(0f, 0.5f), new Vector2(124f, 0f), new Vector2(204f, 26f), 0f, 100f, 100f);
        bar.GetComponent<RectTransform>()!.pivot = new Vector2(0f, 0.5f);
        bar.interactable = false;
        if (bar.fillRect is { } fillRect)
        {
            // A gauge, not a control: the fill runs the whole track, empty at 0 and full to its end at 100,
            // with no room kept for a handle.
            fillRect.sizeDelta = new Vector2(0f, fillRect.sizeDelta.Y);
            if (fillRect.transform.parent?.GetComponent<RectTransform>() is { } area)
            {
                // The 26 is the track height given to the slider above, and must change with it.
                // An inset of 7.8 at top and bottom leaves a fill 10.4 high.
                float inset = 26f * 0.3f;
                area.Stretch(0f, inset, 0f, inset);
            }

            if (fillRect.GetComponent<Image>() is { } fillImage)
            {
                fillImage.color = fill;
            }
        }

        // No handle to grab.
        if (bar.handleRect is { } handle)
        {
            handle.gameObject.SetActive(false);
        }

        Text label = UIFactory.Label(name + "Label", back.transform, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(108f, 32f), caption, 20, TextAnchor.MiddleLeft, Color.white);
        label.rectTransform.pivot = new Vector2(0f, 0.5f);
        label.raycastTarget = false;
        return bar;
    }

    /// <summary>A gold coin: a rim, a face a shade lighter with a raised inner ring, and a highlight at the top left.</summary>
    internal static Texture2D CoinTexture()
    {
        const int size = 128;
        var t = new Texture2D(size, size) { name = "Coin", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var rim = new Color(0.78f, 0.55f, 0.1f);
        var face = new Color(0.98f, 0.8f, 0.22f);
        var ring = new Color(0.86f, 0.64f, 0.14f);
        // The radius is 62.5, so a margin of 1.5 pixels stays between the coin and the texture's
        // border and the softened edge is not cut off.
        float r = (size / 2f) - 1.5f;
        var c = new Vector2(size / 2f, size / 2f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = Vector2.Distance(p, c);
                // Fades the edge over one pixel: opaque at a distance of 62, half at 62.5 and
                // clear from 63 outwards.
                float alpha = Mathf.Clamp01(r - d + 0.5f);
                // The face reaches out to 52.5 and the rim takes the rest. The ring test below
                // then overrides the face between about 35.6 and 41.9.
                Color col = d > r * 0.84f ? rim : face;
                if (MathF.Abs(d - (r * 0.62f)) < r * 0.05f)
                {
                    col = ring;
                }

                // Light from the top left (texture rows run bottom up).
                float shine = Mathf.Clamp01(1f - (Vector2.Distance(p, c + new Vector2(-r * 0.35f, r * 0.35f)) / (r * 0.9f)));
                col = Color.Lerp(col, Color.white, shine * 0.35f);
                // Clear pixels outside the coin keep the rim colour, so bilinear filtering at the
                // edge blends in gold and not black.
                t.SetPixel(x, y, new Color(col.r, col.g, col.b, alpha));
            }
        }

        t.Apply();
        return t;
    }
}
