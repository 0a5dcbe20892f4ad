namespace CityRumble.Engine.Input;

/// <summary>
/// The pad's side of an action: a button, or one direction of an axis (<see cref="sign"/> +1 or -1), which
/// counts as held past <see cref="ActionMap.PadPress"/>; or none, for an action that lost its pad input.
/// </summary>
public readonly record struct PadBinding(GamepadButton? button, GamepadAxis? axis, int sign)
{
    public const string NoneLabel = "-";

    public static PadBinding None => default;

    /// <summary>A button; a trigger's button is the trigger's axis (the same control, one binding, so one conflict).</summary>
    public static PadBinding Button(GamepadButton button) => button switch
    {
        GamepadButton.LeftTrigger => Axis(GamepadAxis.LeftTrigger),
        GamepadButton.RightTrigger => Axis(GamepadAxis.RightTrigger),
        _ => new(button, null, 0),
    };

    public static PadBinding Axis(GamepadAxis axis, int sign = 1) => new(null, axis, sign >= 0 ? 1 : -1);

    /// <summary>True when the binding names a button or an axis direction the pad has.</summary>
    public bool isValid => button is { } b ? Enum.IsDefined(b) && axis is null && b is not (GamepadButton.LeftTrigger or GamepadButton.RightTrigger)
        : axis is { } a && Enum.IsDefined(a) && sign is 1 or -1;

    /// <summary>A short name for the bindings list and the settings file ("South", "LeftY+", "RightTrigger", "-").</summary>
    public string label => button is { } b ? b.ToString()
        : axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? axis.Value.ToString()
        : axis is { } a ? a + (sign > 0 ? "+" : "-")
        : NoneLabel;

    /// <summary>Reads a <see cref="label"/> back; false for anything else (a number, a name the pad does not have).</summary>
    public static bool TryParse(string? text, out PadBinding pad)
    {
        pad = None;
        string t = text?.Trim() ?? string.Empty;
        if (t == NoneLabel)
        {
            return true;
        }

        if (t.Length == 0 || char.IsDigit(t[0]) || t[0] is '-' or '+' || t.Contains(',', StringComparison.Ordinal) || t.Contains(' ', StringComparison.Ordinal))
        {
            return false;
        }

        // Triggers are named without a sign (and their buttons are the same binding); stick axes need one.
        if (Enum.TryParse(t, ignoreCase: false, out GamepadAxis trigger) && trigger is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger)
        {
            pad = Axis(trigger);
            return true;
        }

        if (Enum.TryParse(t, ignoreCase: false, out GamepadButton b) && Enum.IsDefined(b))
        {
            pad = Button(b);
            return true;
        }

        char last = t[^1];
        if ((last == '+' || last == '-') && Enum.TryParse(t[..^1], ignoreCase: false, out GamepadAxis stick) && Enum.IsDefined(stick)
            && stick is not (GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger))
        {
            pad = Axis(stick, last == '+' ? 1 : -1);
            return true;
        }

        return false;
    }
}
