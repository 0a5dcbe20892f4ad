using System.Globalization;
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.UI;
using CityRumble.Game.Ads;

namespace CityRumble.Game.Building;

/// <summary>The icons for other games: one the player can drag about the menu, and a row at the end of a game.</summary>
public static class PromoBuilder
{
    private static readonly Color Tile = new(0.16f, 0.42f, 0.78f, 1f);

    /// <summary>The menu's icon at the left edge, with its close cross.</summary>
    public static MoreGamesForMenu MenuIcon(Transform canvas)
    {
        Button icon = Styled(UIFactory.Button("MoreGamesIcon", canvas, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(130f, 130f), "MORE\nGAMES", 24));
        MoreGamesForMenu promo = icon.gameObject.AddComponent<MoreGamesForMenu>();
        promo.button = icon;
        icon.onClick.AddCall(promo, nameof(MoreGamesForMenu.ImageClicked));
        Button cross = Styled(UIFactory.Button("btnCross", icon.transform, new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(36f, 36f), "X", 20));
        cross.targetGraphic!.color = new Color(0.7f, 0.12f, 0.1f, 1f);
        cross.onClick.AddCall(promo, nameof(MoreGamesForMenu.Cross));
        return promo;
    }

    /// <summary>The end of a game's icons, laid out as games 1, 2 and 3 along the bottom of <paramref name="panel"/>.</summary>
    public static MoreGamesForEnd[] EndIcons(Transform panel)
    {
        var icons = new MoreGamesForEnd[3];
        for (int i = 0; i < icons.Length; i++)
        {
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            Button icon = Styled(UIFactory.Button("MoreGames" + n, panel, new Vector2(0.5f, 0f), new Vector2(-160f + (i * 160f), 110f), new Vector2(130f, 130f), "GAME\n" + n, 24));
            var end = icon.gameObject.AddComponent<MoreGamesForEnd>();
            end.itemNumber = i + 1;
            icon.onClick.AddCall(end, nameof(MoreGamesForEnd.ImageClicked));
            icons[i] = end;
        }

        return icons;
    }

    private static Button Styled(Button b)
    {
        b.targetGraphic!.color = Tile;
        if (b.transform.Find("Text")?.GetComponent<Text>() is { } text)
        {
            text.color = Color.white;
        }

        return b;
    }
}
