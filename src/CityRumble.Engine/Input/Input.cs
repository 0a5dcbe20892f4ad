/*
 * Forwards each read to the InputState of the current world and holds no input itself. Pressed and
 * released edges stay set until InputState.EndFrame clears them, so reading one does not use it
 * up.
 */
using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Input;

/// <summary>The current world's input, as the game reads it.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each read, so a change of current world takes effect at the next one.
    /// </summary>
    private static InputState State => World.Current.input;

    public static Vector2 mousePosition => State.mousePosition;

    public static Vector2 mouseScrollDelta => State.mouseScrollDelta;

    public static bool mousePresent => State.mousePresent;

    public static int touchCount => State.touchCount;

    /// <summary>
    /// Counts keys and mouse buttons 0 and 1, but not button 2 or the pad.
    /// </summary>
    public static bool anyKey => State.anyKey;

    public static bool anyKeyDown => State.anyKeyDown;

    public static string inputString => State.typedText;

    /// <summary>
    /// The index is a place in the touch list, not a fingerId; outside 0 to touchCount - 1 it
    /// throws.
    /// </summary>
    public static Touch GetTouch(int index) => State.GetTouch(index);

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    /// <summary>
    /// After TapKey, this and GetKeyUp are both true in one frame, even with GetKey false.
    /// </summary>
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    public static float GetAxis(string axisName) => State.GetAxis(axisName);

    /// <summary>
    /// Skips the keyboard easing: D pressed from rest gives 1 at once, where GetAxis gives 0.3
    /// after a 0.1 s frame.
    /// </summary>
    public static float GetAxisRaw(string axisName) => State.GetAxisRaw(axisName);

    public static bool GetButton(string buttonName) => State.GetButton(buttonName);

    public static bool GetButtonDown(string buttonName) => State.GetButtonDown(buttonName);

    public static bool GetButtonUp(string buttonName) => State.GetButtonUp(buttonName);

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static bool gamepadConnected => State.gamepadConnected;

    public static bool GetGamepadButton(GamepadButton button) => State.GetGamepadButton(button);

    public static bool GetGamepadButtonDown(GamepadButton button) => State.GetGamepadButtonDown(button);

    public static bool GetGamepadButtonUp(GamepadButton button) => State.GetGamepadButtonUp(button);

    /// <summary>
    /// Reads the pad alone, so a value held through SetAxis does not show here.
    /// </summary>
    public static float GetGamepadAxis(GamepadAxis axis) => State.GetGamepadAxis(axis);
}
