using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Rendering;

/// <summary>
/// An RGBA image in memory. Pixels go row by row from the bottom row up, so pixel (0, 0) is the
/// bottom-left corner, where uv (0, 0) samples. Edits reach the screen after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
        Array.Fill(pixels, new Color32(255, 255, 255, 255));
    }

    public string name { get; set; } = "Texture";

    public int width { get; }

    public int height { get; }

    /// <summary>width * height colours, bottom row first.</summary>
    public Color32[] pixels { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Grows with each <see cref="Apply"/>, so the host knows to upload the pixels again.</summary>
    public int version { get; private set; }

    /// <summary>The pixel at (x, y); coordinates outside wrap or clamp as <see cref="wrapMode"/> says.</summary>
    public Color32 GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color32 color) => pixels[Index(x, y)] = color;

    public void SetPixel(int x, int y, Color color) => SetPixel(x, y, color.ToColor32());

    /// <summary>Replaces every pixel; the array must hold width * height colours, bottom row first.</summary>
    public void SetPixels(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != pixels.Length)
        {
            throw new ArgumentException($"expected {pixels.Length} colours, got {colors.Length}", nameof(colors));
        }

        colors.CopyTo(pixels);
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != pixels.Length)
        {
            throw new ArgumentException($"expected {pixels.Length} colours, got {colors.Length}", nameof(colors));
        }

        for (int i = 0; i < colors.Length; i++)
        {
            pixels[i] = colors[i].ToColor32();
        }
    }

    public void Apply() => version++;

    private int Index(int x, int y)
    {
        if (wrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % width) + width) % width;
            y = ((y % height) + height) % height;
        }
        else
        {
            x = Math.Clamp(x, 0, width - 1);
            y = Math.Clamp(y, 0, height - 1);
        }

        return (y * width) + x;
    }
}
