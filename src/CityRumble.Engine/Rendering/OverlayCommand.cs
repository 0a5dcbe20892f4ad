using System.Numerics;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>
/// One 2D drawing command in screen pixels (origin top left), drawn after every camera in list order.
/// Build them with the factory methods; each kind reads only its own fields.
/// </summary>
public struct OverlayCommand
{
    public OverlayCommandKind kind;

    /// <summary>The filled or outlined rectangle, the texture's destination, or the text's box when <see cref="hasRect"/>.</summary>
    public Rect rect;

    /// <summary>Fill, outline, text or line colour; the tint of a texture.</summary>
    public Color color;

    /// <summary>Outline and line width in pixels.</summary>
    public float thickness;

    public string? text;
    public float fontSize;
    public TextAnchor anchor;

    /// <summary>Text is placed in <see cref="rect"/>; otherwise <see cref="anchor"/> is taken around <see cref="position"/>.</summary>
    public bool hasRect;

    /// <summary>The text's anchor point, or where a line starts.</summary>
    public Vector2 position;

    /// <summary>Where a line ends.</summary>
    public Vector2 end;

    public Texture2D? texture;
    public RenderTexture? renderTexture;

    /// <summary>The part of the texture shown, normalised with the origin bottom left like mesh uvs.</summary>
    public Rect uvRect;

    /// <summary>
    /// Degrees the command is turned about <see cref="pivot"/>, clockwise on screen: the command's own
    /// rectangles and points are given unturned, and the host turns them as it draws.
    /// </summary>
    public float rotation;

    /// <summary>The screen point that <see cref="rotation"/> and <see cref="mirrored"/> turn about.</summary>
    public Vector2 pivot;

    /// <summary>Flipped top to bottom about <see cref="pivot"/> before turning (an element turned over about its x or y axis).</summary>
    public bool mirrored;

    /// <summary>Whether the host has to turn or flip this command.</summary>
    public readonly bool isTransformed => rotation != 0f || mirrored;

    /// <summary>Where a point of the command lands on screen once turned and flipped.</summary>
    public readonly Vector2 ToScreen(Vector2 point)
    {
        Vector2 d = point - pivot;
        if (mirrored)
        {
            d.Y = -d.Y;
        }

        float a = rotation * MathF.PI / 180f;
        (float sin, float cos) = MathF.SinCos(a);
        return pivot + new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos));
    }

    public static OverlayCommand FillRect(Rect rect, Color color) =>
        new() { kind = OverlayCommandKind.FillRect, rect = rect, color = color };

    public static OverlayCommand RectOutline(Rect rect, Color color, float thickness = 1f) =>
        new() { kind = OverlayCommandKind.RectOutline, rect = rect, color = color, thickness = thickness };

    public static OverlayCommand Text(string text, Vector2 position, float fontSize, Color color, TextAnchor anchor = TextAnchor.UpperLeft) =>
        new() { kind = OverlayCommandKind.Text, text = text, position = position, fontSize = fontSize, color = color, anchor = anchor };

    public static OverlayCommand Text(string text, Rect rect, float fontSize, Color color, TextAnchor anchor = TextAnchor.UpperLeft) =>
        new() { kind = OverlayCommandKind.Text, text = text, rect = rect, hasRect = true, fontSize = fontSize, color = color, anchor = anchor };

    public static OverlayCommand Texture(Texture2D texture, Rect rect, Color tint, Rect? uvRect = null) =>
        new() { kind = OverlayCommandKind.Texture, texture = texture, rect = rect, color = tint, uvRect = uvRect ?? new Rect(0f, 0f, 1f, 1f) };

    public static OverlayCommand Texture(RenderTexture texture, Rect rect, Color tint, Rect? uvRect = null) =>
        new() { kind = OverlayCommandKind.Texture, renderTexture = texture, rect = rect, color = tint, uvRect = uvRect ?? new Rect(0f, 0f, 1f, 1f) };

    public static OverlayCommand Line(Vector2 from, Vector2 to, Color color, float thickness = 1f) =>
        new() { kind = OverlayCommandKind.Line, position = from, end = to, color = color, thickness = thickness };
}
