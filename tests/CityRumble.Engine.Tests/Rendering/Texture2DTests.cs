/*
 * Pins down how Texture2D stores and reads pixels: rows from the bottom up in one flat array,
 * coordinates outside the texture wrapped or clamped, bulk writes of the exact length, and a
 * version that moves on Apply. The tests use tiny textures, so the expected index can be worked
 * out by hand.
 */
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.Tests.Rendering;

public class Texture2DTests
{
    [Fact]
    public void Pixels_run_from_the_bottom_row_up()
    {
        var texture = new Texture2D(4, 3);
        var marker = new Color32(1, 2, 3, 4);

        texture.SetPixel(1, 2, marker);

        Assert.Equal(marker, texture.pixels[(2 * 4) + 1]);
        Assert.Equal(marker, texture.GetPixel(1, 2));
    }

    /// <summary>
    /// In a 4 by 3 texture Repeat takes x -1 to 3 and y 5 to 2. C#'s % keeps the sign (-1 % 4 is
    /// -1), so a bare remainder would not do.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, 4, 0, 0, 0)]
    [InlineData(TextureWrapMode.Repeat, -1, 0, 3, 0)]
    [InlineData(TextureWrapMode.Repeat, 1, 5, 1, 2)]
    [InlineData(TextureWrapMode.Repeat, 1, -3, 1, 0)]
    [InlineData(TextureWrapMode.Clamp, 9, 0, 3, 0)]
    [InlineData(TextureWrapMode.Clamp, -5, -5, 0, 0)]
    [InlineData(TextureWrapMode.Clamp, 2, 7, 2, 2)]
    public void Coordinates_outside_wrap_or_clamp(TextureWrapMode mode, int x, int y, int expectedX, int expectedY)
    {
        var texture = new Texture2D(4, 3) { wrapMode = mode };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 4; i++)
            {
                // Each pixel stores its own coordinates, so the colour read back tells which pixel
                // was chosen.
                texture.pixels[(j * 4) + i] = new Color32((byte)i, (byte)j, 0);
            }
        }

        Assert.Equal(new Color32((byte)expectedX, (byte)expectedY, 0), texture.GetPixel(x, y));
    }

    [Fact]
    public void SetPixels_needs_one_colour_per_pixel()
    {
        var texture = new Texture2D(2, 2);

        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color32[3]));
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color[5]));
        texture.SetPixels([Color.red, Color.green, Color.blue, Color.white]);
        // Blue is at index 2 = 1 * 2 + 0, the left pixel of the second row.
        Assert.Equal(new Color32(0, 0, 255), texture.GetPixel(0, 1));
    }

    [Fact]
    public void Apply_bumps_the_version()
    {
        var texture = new Texture2D(1, 1);
        int before = texture.version;

        texture.SetPixel(0, 0, Color.red);
        Assert.Equal(before, texture.version);
        texture.Apply();
        Assert.True(texture.version > before);
    }
}
