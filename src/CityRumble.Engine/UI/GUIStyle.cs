using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.UI;

/// <summary>How an immediate-mode label or box is drawn.</summary>
public sealed class GUIStyle
{
    public GUIStyle()
    {
    }

    public GUIStyle(GUIStyle other)
    {
        fontSize = other.fontSize;
        textColor = other.textColor;
        alignment = other.alignment;
        background = other.background;
        bold = other.bold;
        wordWrap = other.wordWrap;
    }

    public int fontSize { get; set; } = 14;

    public Color textColor { get; set; } = Color.white;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The box fill behind the text (transparent for a label).</summary>
    public Color background { get; set; } = Color.clear;

    public bool bold { get; set; }

    public bool wordWrap { get; set; }
}
