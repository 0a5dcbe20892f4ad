namespace CityRumble.Engine.Input;

/// <summary>A pad's buttons by position (south is A on one maker's pads, cross on another's).</summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    Select,
    Start,
    LeftStick,
    RightStick,
}
