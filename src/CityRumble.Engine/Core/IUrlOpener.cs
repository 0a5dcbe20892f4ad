namespace CityRumble.Engine.Core;

/// <summary>Opens a checked web address outside the game.</summary>
public interface IUrlOpener
{
    bool Open(Uri address);
}
