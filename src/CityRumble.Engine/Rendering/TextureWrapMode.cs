/*
 * Decides how Texture2D maps pixel coordinates that fall outside the image.
 */
namespace CityRumble.Engine.Rendering;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}
