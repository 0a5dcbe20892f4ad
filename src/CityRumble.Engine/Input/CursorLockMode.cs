namespace CityRumble.Engine.Input;

/// <summary>Whether the pointer is free, kept in the window, or locked at its centre for mouse look.</summary>
public enum CursorLockMode
{
    None,
    Locked,
    Confined,
}
