namespace CityRumble.Engine.Input;

/// <summary>
/// The pad's side of an action: a button, or one direction of an axis (<see cref="sign"/> +1 or -1), which
/// counts as held past <see cref="ActionMap.PadPress"/>.
/// </summary>
public readonly record struct PadBinding(GamepadButton? button, GamepadAxis? axis, int sign)
{
    public static PadBinding Button(GamepadButton button) => new(button, null, 0);

    public static PadBinding Axis(GamepadAxis axis, int sign = 1) => new(null, axis, sign >= 0 ? 1 : -1);

    /// <summary>A short name for the bindings list ("South", "LeftY+", "RightTrigger").</summary>
    public string label => button is { } b ? b.ToString()
        : axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? axis.Value.ToString()
        : axis is { } a ? a + (sign > 0 ? "+" : "-")
        : "-";
}
