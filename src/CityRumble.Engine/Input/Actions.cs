using CityRumble.Engine.Core;

namespace CityRumble.Engine.Input;

/// <summary>
/// The game's actions read from the current world's input through the player's bindings (<see cref="map"/>):
/// keys, the pad and the automation's keys and axes alike.
/// </summary>
public static class Actions
{
    public const float MinSensitivity = 0.2f;
    public const float MaxSensitivity = 3f;

    private static ActionMap current = new();
    private static int generation;
    private static float sensitivity = 1f;

    // The keyboard move axes, eased toward the keys held as the plain axes are, for bindings other than the defaults.
    private static float easedX;
    private static float easedY;
    private static double easedTimeX;
    private static double easedTimeY;
    private static World? easedWorld;

    /// <summary>The bindings in force; the settings put the player's own here.</summary>
    public static ActionMap map
    {
        get => current;
        set
        {
            current = value ?? new ActionMap();
            generation++;
        }
    }

    /// <summary>Changes whenever a binding in force changes (a bind, a load, a reset, a new map): texts that name keys rebuild on it.</summary>
    public static long bindingsVersion => ((long)generation << 32) | (uint)current.version;

    /// <summary>The look speed, 1 as the game comes (kept within <see cref="MinSensitivity"/>..<see cref="MaxSensitivity"/>).</summary>
    public static float lookSensitivity
    {
        get => sensitivity;
        set => sensitivity = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : 1f;
    }

    /// <summary>Up on the mouse or the stick looks down.</summary>
    public static bool invertY { get; set; }

    private static InputState State => World.Current.input;

    public static bool Held(InputAction action) => current.Held(State, action);

    public static bool Pressed(InputAction action) => current.Pressed(State, action);

    public static float Value(InputAction action) => current.Value(State, action);

    /// <summary>Walking sideways, -1 to 1: a script's "Horizontal", else the keys (eased) or the left stick, whichever pushes more.</summary>
    public static float MoveX() => Move("Horizontal", InputAction.MoveLeft, InputAction.MoveRight);

    /// <summary>Walking ahead, -1 to 1, as <see cref="MoveX"/> with "Vertical".</summary>
    public static float MoveY() => Move("Vertical", InputAction.MoveBack, InputAction.MoveForward);

    /// <summary>Steering, -1 (left) to 1: keys all or nothing, the stick in between.</summary>
    public static float Steer() => Value(InputAction.SteerRight) - Value(InputAction.SteerLeft);

    /// <summary>Looking sideways this frame, in look units: the mouse and the right stick (both in the "Mouse X" axis), times the sensitivity.</summary>
    public static float LookX() => Input.GetAxis("Mouse X") * sensitivity;

    /// <summary>Looking up this frame (down with <see cref="invertY"/>).</summary>
    public static float LookY() => Input.GetAxis("Mouse Y") * sensitivity * (invertY ? -1f : 1f);

    /// <summary>Back to the defaults: bindings, sensitivity, invert (for a new world in tests and tools).</summary>
    public static void Reset()
    {
        current = new ActionMap();
        generation++;
        sensitivity = 1f;
        invertY = false;
        easedWorld = null;
    }

    private static float Move(string axis, InputAction negative, InputAction positive)
    {
        InputState input = State;
        float keys;
        if (current.IsDefault(negative) && current.IsDefault(positive))
        {
            // The game's own keys: the plain axis, a script's value included, exactly as it always was.
            keys = input.GetAxis(axis);
        }
        else if (input.TryGetAxisOverride(axis, out float held))
        {
            keys = held;
        }
        else
        {
            keys = Eased(axis == "Horizontal", current.KeyAxis(input, negative, positive));
        }

        float pad = ActionMap.PadValue(input, current.Pad(positive)) - ActionMap.PadValue(input, current.Pad(negative));
        return MathF.Abs(pad) > MathF.Abs(keys) ? pad : keys;
    }

    // Read lazily: the value moves toward the keys by the time since it was last read, at the plain axes' rate.
    private static float Eased(bool horizontal, float target)
    {
        World world = World.Current;
        double now = world.time.unscaledTimeAsDouble;
        if (!ReferenceEquals(world, easedWorld))
        {
            easedWorld = world;
            easedX = 0f;
            easedY = 0f;
            easedTimeX = now - world.time.unscaledDeltaTime;
            easedTimeY = easedTimeX;
        }

        if (horizontal)
        {
            easedX = Follow(easedX, target, (float)Math.Max(0.0, now - easedTimeX));
            easedTimeX = now;
            return easedX;
        }

        easedY = Follow(easedY, target, (float)Math.Max(0.0, now - easedTimeY));
        easedTimeY = now;
        return easedY;
    }

    private static float Follow(float value, float target, float dt)
    {
        if (value != 0f && target != 0f && MathF.Sign(value) != MathF.Sign(target))
        {
            value = 0f;
        }

        float step = InputState.AxisSensitivity * dt;
        return MathF.Abs(target - value) <= step ? target : value + (MathF.Sign(target - value) * step);
    }
}
