namespace CityRumble.Packages.Vehicles;

/// <summary>How the player steers: keyboard keys and named axes, or the on-screen controls.</summary>
public enum ControlMode
{
    simple = 1,
    touch = 2,
}
