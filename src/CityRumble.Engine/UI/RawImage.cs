using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.UI;

/// <summary>A texture, or what a camera draws into a render texture, shown in a rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    public RenderTexture? renderTexture;

    /// <summary>The part of the texture shown, normalised, origin bottom left.</summary>
    public Rect uvRect = new(0f, 0f, 1f, 1f);

    internal override void Emit(List<OverlayCommand> overlay, Rect screen, float scale)
    {
        Color c = drawColor;
        if (c.a <= 0f || screen.width <= 0f || screen.height <= 0f)
        {
            return;
        }

        if (renderTexture is not null)
        {
            overlay.Add(OverlayCommand.Texture(renderTexture, screen, c, uvRect));
        }
        else if (texture is not null)
        {
            overlay.Add(OverlayCommand.Texture(texture, screen, c, uvRect));
        }
        else
        {
            overlay.Add(OverlayCommand.FillRect(screen, c));
        }
    }
}
