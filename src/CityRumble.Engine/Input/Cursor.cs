using CityRumble.Engine.Core;

namespace CityRumble.Engine.Input;

/// <summary>Pointer lock and visibility; the host applies them to the window.</summary>
public static class Cursor
{
    public static CursorLockMode lockState
    {
        get => World.Current.input.lockState;
        set => World.Current.input.lockState = value;
    }

    public static bool visible
    {
        get => World.Current.input.cursorVisible;
        set => World.Current.input.cursorVisible = value;
    }
}
