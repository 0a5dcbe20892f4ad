namespace CityRumble.Game.Audio;

/// <summary>The gameplay interface's car-radio buttons, switched on when the radio starts.</summary>
public interface IRadioPanel
{
    /// <summary>Hide the radio "off" button, show the "on" button, and remember the track number.</summary>
    void ShowRadioOn(int track);
}
