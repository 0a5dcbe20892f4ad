using System.Globalization;

namespace CityRumble.Engine.Input;

/// <summary>
/// The keys and the pad binding of every action, the player's own over the defaults. Each action has one or
/// more keys and one pad button or stick direction; binding a key makes it the action's first, binding a pad
/// input replaces the action's own, and an action read at the same time that had it loses it (the result says
/// which). F3 and F11 stay with the display and cannot be bound.
/// </summary>
public sealed class ActionMap
{
    /// <summary>A stick or trigger counts as held past this.</summary>
    public const float PadPress = 0.5f;

    private static readonly ActionDefinition[] Table =
    [
        new(InputAction.MoveForward, "Move forward", ActionContext.OnFoot, [KeyCode.W, KeyCode.Up], PadBinding.Axis(GamepadAxis.LeftY, 1)),
        new(InputAction.MoveBack, "Move back", ActionContext.OnFoot, [KeyCode.S, KeyCode.Down], PadBinding.Axis(GamepadAxis.LeftY, -1)),
        new(InputAction.MoveLeft, "Move left", ActionContext.OnFoot, [KeyCode.A, KeyCode.Left], PadBinding.Axis(GamepadAxis.LeftX, -1)),
        new(InputAction.MoveRight, "Move right", ActionContext.OnFoot, [KeyCode.D, KeyCode.Right], PadBinding.Axis(GamepadAxis.LeftX, 1)),
        new(InputAction.Sprint, "Sprint", ActionContext.OnFoot, [KeyCode.LeftShift], PadBinding.Button(GamepadButton.LeftStick)),
        new(InputAction.Jump, "Jump", ActionContext.OnFoot, [KeyCode.Space], PadBinding.Button(GamepadButton.South)),
        new(InputAction.Crouch, "Crouch", ActionContext.OnFoot, [KeyCode.C], PadBinding.Button(GamepadButton.RightStick)),
        new(InputAction.Punch, "Punch", ActionContext.OnFoot, [KeyCode.X], PadBinding.Button(GamepadButton.West)),
        new(InputAction.Kick, "Kick", ActionContext.OnFoot, [KeyCode.Z], PadBinding.Button(GamepadButton.North)),
        new(InputAction.ShootMode, "Shoot mode", ActionContext.OnFoot, [KeyCode.B], PadBinding.Axis(GamepadAxis.LeftTrigger)),
        new(InputAction.FightMode, "Fight mode", ActionContext.OnFoot, [KeyCode.T], PadBinding.Button(GamepadButton.LeftShoulder)),
        new(InputAction.Fire, "Fire", ActionContext.OnFoot, [KeyCode.V], PadBinding.Axis(GamepadAxis.RightTrigger), mouseButton: 0),
        new(InputAction.SwitchGun, "Switch gun", ActionContext.OnFoot, [KeyCode.Q], PadBinding.Button(GamepadButton.RightShoulder)),
        new(InputAction.GetInOut, "Get in / out", ActionContext.Any, [KeyCode.F], PadBinding.Button(GamepadButton.East)),
        new(InputAction.Sleep, "Sleep (hotel)", ActionContext.OnFoot, [KeyCode.E], PadBinding.Button(GamepadButton.DPadUp)),
        new(InputAction.Throttle, "Throttle", ActionContext.Vehicle, [KeyCode.W, KeyCode.Up], PadBinding.Axis(GamepadAxis.RightTrigger)),
        new(InputAction.Brake, "Brake / reverse", ActionContext.Vehicle, [KeyCode.S, KeyCode.Down], PadBinding.Axis(GamepadAxis.LeftTrigger)),
        new(InputAction.SteerLeft, "Steer left", ActionContext.Vehicle, [KeyCode.A, KeyCode.Left], PadBinding.Axis(GamepadAxis.LeftX, -1)),
        new(InputAction.SteerRight, "Steer right", ActionContext.Vehicle, [KeyCode.D, KeyCode.Right], PadBinding.Axis(GamepadAxis.LeftX, 1)),
        new(InputAction.Handbrake, "Handbrake", ActionContext.Vehicle, [KeyCode.Space], PadBinding.Button(GamepadButton.South)),
        new(InputAction.Horn, "Horn", ActionContext.Vehicle, [KeyCode.H], PadBinding.Button(GamepadButton.North)),
        new(InputAction.ShiftUp, "Gear up", ActionContext.Vehicle, [KeyCode.E], PadBinding.Button(GamepadButton.RightShoulder)),
        new(InputAction.ShiftDown, "Gear down", ActionContext.Vehicle, [KeyCode.Q], PadBinding.Button(GamepadButton.LeftShoulder)),
        new(InputAction.Pause, "Pause", ActionContext.Any, [KeyCode.Escape, KeyCode.P], PadBinding.Button(GamepadButton.Start)),
        new(InputAction.Map, "Big map", ActionContext.Any, [KeyCode.M], PadBinding.Button(GamepadButton.Select)),
    ];

    private static readonly KeyCode[] Reserved = [KeyCode.F3, KeyCode.F11];

    private readonly List<KeyCode>[] keys;
    private readonly PadBinding[] pads;

    public ActionMap()
    {
        keys = new List<KeyCode>[Table.Length];
        pads = new PadBinding[Table.Length];
        ResetDefaults();
    }

    /// <summary>Every action in the order the settings list them.</summary>
    public static IReadOnlyList<ActionDefinition> Definitions => Table;

    /// <summary>Raised after any change of a binding (a bind, a load, a reset).</summary>
    public event Action? Changed;

    /// <summary>Counts the changes, so a text built from the bindings knows when to build itself again.</summary>
    public int version { get; private set; }

    public static ActionDefinition Definition(InputAction action) => Table[(int)action];

    /// <summary>True when two actions can be read in the same moment, so one key cannot serve both.</summary>
    public static bool Overlap(ActionContext a, ActionContext b) => a == ActionContext.Any || b == ActionContext.Any || a == b;

    public static bool IsBindable(KeyCode key) => key != KeyCode.Null && Enum.IsDefined(key) && Array.IndexOf(Reserved, key) < 0;

    public IReadOnlyList<KeyCode> Keys(InputAction action) => keys[(int)action];

    public bool IsDefault(InputAction action) => keys[(int)action].SequenceEqual(Definition(action).defaultKeys);

    public bool IsPadDefault(InputAction action) => pads[(int)action] == Definition(action).pad;

    public bool allDefault => Table.All(d => IsDefault(d.action) && IsPadDefault(d.action));

    /// <summary>The action's pad button or stick direction in force (<see cref="PadBinding.None"/> when it lost it).</summary>
    public PadBinding Pad(InputAction action) => pads[(int)action];

    /// <summary>
    /// Gives the action the pad input <paramref name="pad"/> in place of its own; an action read at the same
    /// time that had it is left without one. Null when the binding names nothing the pad has.
    /// </summary>
    public PadRebindResult? BindPad(InputAction action, PadBinding pad)
    {
        if (!pad.isValid || (int)action < 0 || (int)action >= Table.Length)
        {
            return null;
        }

        PadBinding replaced = pads[(int)action];
        InputAction? taken = null;
        ActionContext context = Definition(action).context;
        foreach (ActionDefinition other in Table)
        {
            if (other.action != action && Overlap(context, other.context) && pads[(int)other.action] == pad)
            {
                pads[(int)other.action] = PadBinding.None;
                taken ??= other.action;
            }
        }

        pads[(int)action] = pad;
        Bump();
        return new PadRebindResult(action, pad, taken, replaced == pad ? null : replaced);
    }

    /// <summary>The action's pad input as kept in the settings file (its label: "South", "LeftY+", "RightTrigger", "-").</summary>
    public string SavePad(InputAction action) => pads[(int)action].label;

    /// <summary>Puts back a pad input kept by <see cref="SavePad"/>; false (and the binding unchanged) when the text names none.</summary>
    public bool LoadPad(InputAction action, string text)
    {
        if (!PadBinding.TryParse(text, out PadBinding pad))
        {
            return false;
        }

        pads[(int)action] = pad;
        Bump();
        return true;
    }

    /// <summary>Pairs of actions read at the same time that share a pad input.</summary>
    public IEnumerable<(InputAction a, InputAction b, PadBinding pad)> PadConflicts()
    {
        for (int i = 0; i < Table.Length; i++)
        {
            for (int j = i + 1; j < Table.Length; j++)
            {
                if (Overlap(Table[i].context, Table[j].context) && pads[i].isValid && pads[i] == pads[j])
                {
                    yield return (Table[i].action, Table[j].action, pads[i]);
                }
            }
        }
    }

    /// <summary>The keys as the list shows them: "W / Up", or "-" when the action has none left.</summary>
    public string KeyLabel(InputAction action) => keys[(int)action].Count == 0 ? "-" : string.Join(" / ", keys[(int)action]);

    /// <summary>
    /// Makes <paramref name="key"/> the action's first key (in place of the first it had; the others stay).
    /// Null when the key cannot be bound.
    /// </summary>
    public RebindResult? Bind(InputAction action, KeyCode key)
    {
        if (!IsBindable(key) || (int)action < 0 || (int)action >= Table.Length)
        {
            return null;
        }

        List<KeyCode> own = keys[(int)action];
        KeyCode? replaced = own.Count > 0 && own[0] != key ? own[0] : null;
        InputAction? taken = null;
        ActionContext context = Definition(action).context;
        foreach (ActionDefinition other in Table)
        {
            if (other.action != action && Overlap(context, other.context) && keys[(int)other.action].Remove(key))
            {
                taken ??= other.action;
            }
        }

        own.Remove(key);
        if (own.Count > 0)
        {
            own[0] = key;
        }
        else
        {
            own.Add(key);
        }

        Bump();
        return new RebindResult(action, key, taken, replaced);
    }

    public void ResetDefaults()
    {
        for (int i = 0; i < Table.Length; i++)
        {
            keys[i] = [.. Table[i].defaultKeys];
            pads[i] = Table[i].pad;
        }

        Bump();
    }

    /// <summary>The action's keys as kept in the settings file: names joined by commas ("W,Up"; "" for none).</summary>
    public string Save(InputAction action) => string.Join(",", keys[(int)action]);

    /// <summary>Puts back keys kept by <see cref="Save"/>; false (and the keys unchanged) when the text names a key that cannot be bound.</summary>
    public bool Load(InputAction action, string text)
    {
        List<KeyCode> parsed = [];
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Enum.TryParse(part, ignoreCase: false, out KeyCode key) || !IsBindable(key) || int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                return false;
            }

            if (!parsed.Contains(key))
            {
                parsed.Add(key);
            }
        }

        keys[(int)action] = parsed;
        Bump();
        return true;
    }

    /// <summary>Pairs of actions read at the same time that share a key (a file edited by hand may have them).</summary>
    public IEnumerable<(InputAction a, InputAction b, KeyCode key)> Conflicts()
    {
        for (int i = 0; i < Table.Length; i++)
        {
            for (int j = i + 1; j < Table.Length; j++)
            {
                if (!Overlap(Table[i].context, Table[j].context))
                {
                    continue;
                }

                foreach (KeyCode k in keys[i].Intersect(keys[j]))
                {
                    yield return (Table[i].action, Table[j].action, k);
                }
            }
        }
    }

    // ---- reading an input state through the map ----

    public bool Held(InputState input, InputAction action)
    {
        ActionDefinition d = Definition(action);
        foreach (KeyCode k in keys[(int)action])
        {
            if (input.GetKey(k))
            {
                return true;
            }
        }

        return (d.mouseButton >= 0 && input.GetMouseButton(d.mouseButton)) || PadValue(input, pads[(int)action]) >= PadPress;
    }

    /// <summary>Pressed this frame: a key or the mouse button went down, the pad button did, or a stick or trigger direction crossed <see cref="PadPress"/>.</summary>
    public bool Pressed(InputState input, InputAction action)
    {
        ActionDefinition d = Definition(action);
        foreach (KeyCode k in keys[(int)action])
        {
            if (input.GetKeyDown(k))
            {
                return true;
            }
        }

        PadBinding pad = pads[(int)action];
        if (d.mouseButton >= 0 && input.GetMouseButtonDown(d.mouseButton))
        {
            return true;
        }

        return pad.button is { } b ? input.GetGamepadButtonDown(b)
            : pad.axis is { } axis && Push(input.GetGamepadAxis(axis), pad.sign) >= PadPress && Push(input.GetGamepadAxisBefore(axis), pad.sign) < PadPress;
    }

    /// <summary>How far the action is pushed, 0 to 1: a key or a button is all or nothing, a stick or a trigger in between.</summary>
    public float Value(InputState input, InputAction action)
    {
        ActionDefinition d = Definition(action);
        foreach (KeyCode k in keys[(int)action])
        {
            if (input.GetKey(k))
            {
                return 1f;
            }
        }

        return d.mouseButton >= 0 && input.GetMouseButton(d.mouseButton) ? 1f : PadValue(input, pads[(int)action]);
    }

    /// <summary>-1, 0 or 1 from the keys of two opposite actions (no pad).</summary>
    public float KeyAxis(InputState input, InputAction negative, InputAction positive) =>
        (AnyKey(input, positive) ? 1f : 0f) - (AnyKey(input, negative) ? 1f : 0f);

    private bool AnyKey(InputState input, InputAction action)
    {
        foreach (KeyCode k in keys[(int)action])
        {
            if (input.GetKey(k))
            {
                return true;
            }
        }

        return false;
    }

    private void Bump()
    {
        version++;
        Changed?.Invoke();
    }

    /// <summary>The pad's push toward the binding's direction, 0 to 1, with the drift cut and the rest rescaled.</summary>
    public static float PadValue(InputState input, PadBinding pad)
    {
        if (pad.button is { } b)
        {
            return input.GetGamepadButton(b) ? 1f : 0f;
        }

        if (pad.axis is not { } axis)
        {
            return 0f;
        }

        // The host has already taken the drift out (and a script's value is meant as given).
        return Push(input.GetGamepadAxis(axis), pad.sign);
    }

    private static float Push(float value, int sign) => Math.Clamp(value * sign, 0f, 1f);
}
