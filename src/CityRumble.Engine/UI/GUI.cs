using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.UI;

/// <summary>
/// The immediate-mode layer: labels, boxes and textures drawn in OnGUI, over the canvas, in pixels
/// with the origin at the top left. What is drawn lasts one frame.
/// </summary>
public static class GUI
{
    /// <summary>Tint for everything drawn after it is set (reset each frame by the caller's habit).</summary>
    public static Color color { get; set; } = Color.white;

    public static GUIStyle labelStyle { get; } = new();

    public static GUIStyle boxStyle { get; } = new()
    {
        alignment = TextAnchor.UpperCenter,
        background = new Color(0.1f, 0.1f, 0.12f, 0.75f),
    };

    private static List<OverlayCommand> Overlay => World.Current.rendering.list.overlay;

    public static void Label(Rect position, string? text) => Label(position, text, labelStyle);

    public static void Label(Rect position, string? text, GUIStyle style)
    {
        if (style.background.a > 0f)
        {
            Overlay.Add(OverlayCommand.FillRect(position, style.background * color));
        }

        if (!string.IsNullOrEmpty(text))
        {
            Overlay.Add(OverlayCommand.Text(text, position, style.fontSize, style.textColor * color, style.alignment));
        }
    }

    public static void Box(Rect position, string? text) => Label(position, text, boxStyle);

    public static void Box(Rect position, string? text, GUIStyle style) => Label(position, text, style);

    public static void DrawTexture(Rect position, Texture2D? image)
    {
        if (image is not null)
        {
            Overlay.Add(OverlayCommand.Texture(image, position, color));
        }
    }

    public static void DrawTexture(Rect position, RenderTexture? image)
    {
        if (image is not null)
        {
            Overlay.Add(OverlayCommand.Texture(image, position, color));
        }
    }

    /// <summary>A plain filled rectangle (for bars and backdrops).</summary>
    public static void DrawRect(Rect position, Color fill) => Overlay.Add(OverlayCommand.FillRect(position, fill * color));

    public static void DrawLine(Vector2 from, Vector2 to, Color stroke, float thickness = 1f) =>
        Overlay.Add(OverlayCommand.Line(from, to, stroke * color, thickness));
}
