using System.Globalization;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Storage;
using CityRumble.Engine.UI;
using CityRumble.Game.UiEffects;

namespace CityRumble.Game.Ads;

/// <summary>
/// The menu's icon for another game: dragged about with a finger, closed with its cross, and a tap opens the
/// address stored for the game. Shown only when "CanshowCustomPopup" holds "YES".
/// </summary>
public class MoreGamesForMenu : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string ShowKey = "CanshowCustomPopup";

    /// <summary>The game number of the icon's link.</summary>
    public static int currentIcon;

    /// <summary>When set the icon links to game 7 instead.</summary>
    public bool same;

    /// <summary>The icon's own button, off while a drag lasts so the drag is not taken for a tap.</summary>
    public Button? button;

    public override void Awake()
    {
        button ??= GetComponent<Button>();
        if (!Shown())
        {
            gameObject.SetActive(false);
        }
    }

    /// <summary>Exactly "YES": any other value, or none, keeps the icons hidden.</summary>
    public static bool Shown() => string.Equals(PlayerPrefs.GetString(ShowKey, string.Empty), "YES", StringComparison.Ordinal);

    /// <summary>The address stored for game <paramref name="n"/> (empty when none is), or game 7's with <paramref name="same"/>.</summary>
    public static string Address(int n, bool same) =>
        PlayerPrefs.GetString(same ? "Game7Url" : "Game" + n.ToString(CultureInfo.InvariantCulture) + "Url", string.Empty);

    public void Drag() => transform.position = MyUtility.touchPosition();

    public void BeginDrag()
    {
        Debug.Log("Drag Down");
        if (button != null)
        {
            button.enabled = false;
        }
    }

    public void EndDrag()
    {
        Debug.Log("Drag Up");
        if (button != null)
        {
            button.enabled = true;
        }
    }

    public void Cross() => gameObject.SetActive(false);

    public void ImageClicked()
    {
        Debug.Log("Image Clicked");
        Application.OpenURL(Address(currentIcon, same));
    }

    public void OnBeginDrag(PointerEventData eventData) => BeginDrag();

    public void OnDrag(PointerEventData eventData) => Drag();

    public void OnEndDrag(PointerEventData eventData) => EndDrag();
}
