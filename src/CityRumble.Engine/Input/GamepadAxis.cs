namespace CityRumble.Engine.Input;

/// <summary>A pad's axes: sticks -1..1 (Y up positive), triggers 0..1.</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
