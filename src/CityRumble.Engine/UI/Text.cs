using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.UI;

/// <summary>
/// A text in its rectangle: size in canvas units (drawn at whole pixels), colour, alignment. A text
/// that does not fit is wrapped at spaces and then drawn smaller, down to <see cref="minFontSize"/> pixels.
/// </summary>
public sealed class Text : Graphic
{
    public string text = string.Empty;
    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wrap = true;
    public bool shrinkToFit = true;
    public int minFontSize = 8;

    private string? cachedSource;
    private int cachedSize;
    private float cachedWidth;
    private float cachedHeight;
    private string cachedText = string.Empty;
    private int cachedDrawSize;

    public Text()
    {
        raycastTarget = false;
    }

    /// <summary>The text and pixel size of the last layout.</summary>
    public string drawnText => cachedText;

    public int drawnFontSize => cachedDrawSize;

    internal override void Emit(List<OverlayCommand> overlay, Rect screen, float scale)
    {
        Color c = drawColor;
        if (string.IsNullOrEmpty(text) || c.a <= 0f)
        {
            return;
        }

        int size = Math.Max(1, (int)MathF.Round(fontSize * scale));
        Fit(size, screen.width, screen.height);
        if (cachedText.Length > 0)
        {
            overlay.Add(OverlayCommand.Text(cachedText, screen, cachedDrawSize, c, alignment));
        }
    }

    /// <summary>Lays the text out for a box of pixels, reusing the last result while nothing changed.</summary>
    internal void Fit(int size, float width, float height)
    {
        if (ReferenceEquals(cachedSource, text) && cachedSize == size && cachedWidth == width && cachedHeight == height)
        {
            return;
        }

        cachedSource = text;
        cachedSize = size;
        cachedWidth = width;
        cachedHeight = height;

        int min = Math.Min(size, Math.Max(1, minFontSize));
        for (int s = size; ; s--)
        {
            int lines;
            string laid = wrap && width > 0f ? TextMetrics.Wrap(text, s, width, out lines) : Count(text, out lines);
            bool fits = TextMetrics.MaxLineWidth(laid, s) <= width + 0.5f && TextMetrics.Height(lines, s) <= height + 0.5f;
            if (fits || !shrinkToFit || s <= min)
            {
                cachedText = laid;
                cachedDrawSize = s;
                return;
            }
        }
    }

    private static string Count(string value, out int lines)
    {
        lines = 1;
        foreach (char ch in value)
        {
            if (ch == '\n')
            {
                lines++;
            }
        }

        return value;
    }
}
