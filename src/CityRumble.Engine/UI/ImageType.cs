/*
 * Selects whether an image is drawn whole or by its fill amount.
 */
namespace CityRumble.Engine.UI;

public enum ImageType
{
    Simple,
    Filled,
}
