namespace CityRumble.Engine.Input;

/// <summary>What the player can do with a key or a pad, on foot, with a gun up or at the wheel.</summary>
public enum InputAction
{
    MoveForward,
    MoveBack,
    MoveLeft,
    MoveRight,
    Sprint,
    Jump,
    Crouch,
    Punch,
    Kick,
    ShootMode,
    FightMode,
    Fire,
    SwitchGun,
    GetInOut,
    Sleep,
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
    Horn,
    ShiftUp,
    ShiftDown,
    Pause,
    Map,
}
