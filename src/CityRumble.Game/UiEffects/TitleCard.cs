using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;

namespace CityRumble.Game.UiEffects;

/// <summary>A big centred title with a line under it, drawn over the scene.</summary>
public class TitleCard : Behaviour
{
    public string title = "CITYRUMBLE";
    public string subtitle = string.Empty;

    /// <summary>Where the title sits, as a fraction of the screen height from the top.</summary>
    public float top = 0.38f;

    private static readonly GUIStyle TitleStyle = new() { fontSize = 96, alignment = TextAnchor.MiddleCenter, textColor = new Color(1f, 0.83f, 0.2f) };
    private static readonly GUIStyle ShadowStyle = new(TitleStyle) { textColor = new Color(0f, 0f, 0f, 0.6f) };
    private static readonly GUIStyle SubStyle = new() { fontSize = 28, alignment = TextAnchor.MiddleCenter, textColor = Color.white };

    public override void OnGUI()
    {
        // The immediate layer lands above every canvas: an advert must not have the title across it.
        if (Packages.Ads.Advertisements.anyShowing)
        {
            return;
        }

        float w = Screen.width;
        float h = Screen.height;
        float y = h * top;
        GUI.Label(new Rect(4, y + 5, w, 140), title, ShadowStyle);
        GUI.Label(new Rect(0, y, w, 140), title, TitleStyle);
        if (subtitle.Length > 0)
        {
            GUI.Label(new Rect(0, y + 120, w, 40), subtitle, SubStyle);
        }
    }
}
