using System.Numerics;

namespace CityRumble.Engine.Input;

/// <summary>
/// What the devices (or the automation script) say this frame. The host writes it before the frame;
/// the frame reads it; edges (pressed, released) last one frame.
/// </summary>
public sealed class InputState
{
    /// <summary>Keyboard axes move toward their target at this many units a second (and back to 0 as fast).</summary>
    public const float AxisSensitivity = 3f;

    /// <summary>A pointer move longer than this in one frame is a jump, not a movement (pixels).</summary>
    public const float PointerJump = 400f;

    /// <summary>Pointer look: axis units per pixel of movement.</summary>
    public const float PointerSensitivity = 0.1f;

    /// <summary>Right stick look: "Mouse X"/"Mouse Y" units a second at full deflection (about half a turn of the camera).</summary>
    public const float StickLookRate = 60f;

    private const int KeyCount = 512;
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] keyPressed = new bool[KeyCount];
    private readonly bool[] keyReleased = new bool[KeyCount];
    private readonly bool[] buttonDown = new bool[3];
    private readonly bool[] buttonPressed = new bool[3];
    private readonly bool[] buttonReleased = new bool[3];
    private const int PadButtonCount = 16;
    private readonly bool[] padDown = new bool[PadButtonCount];
    private readonly bool[] padPressed = new bool[PadButtonCount];
    private readonly bool[] padReleased = new bool[PadButtonCount];
    private readonly float[] padAxes = new float[6];
    private readonly float[] padAxesBefore = new float[6];
    private readonly Dictionary<string, float> axisOverrides = new(StringComparer.Ordinal);
    private readonly List<Touch> touches = [];
    private float horizontal;
    private float vertical;
    private Vector2 pointerDelta;
    private bool pointerKnown;
    private float frameDt;

    public Vector2 mousePosition { get; private set; }

    public Vector2 mouseScrollDelta { get; set; }

    public bool mousePresent { get; set; } = true;

    public CursorLockMode lockState { get; set; }

    public bool cursorVisible { get; set; } = true;

    public IReadOnlyList<Touch> touchList => touches;

    /// <summary>The pointer's movement this frame so far, in pixels (what "Mouse X"/"Mouse Y" read from the mouse).</summary>
    public Vector2 pointerMovement => pointerDelta;

    /// <summary>False until a device or a script first places the pointer.</summary>
    public bool pointerPlaced => pointerKnown;

    /// <summary>Characters typed this frame, for text fields.</summary>
    public string typedText { get; set; } = string.Empty;

    // ---- written by the host or the script ----

    public void SetKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if (k <= 0 || k >= KeyCount || keyDown[k] == down)
        {
            return;
        }

        keyDown[k] = down;
        if (down)
        {
            keyPressed[k] = true;
        }
        else
        {
            keyReleased[k] = true;
        }
    }

    /// <summary>A tap that came and went between two frames still counts as pressed and released.</summary>
    public void TapKey(KeyCode key)
    {
        int k = (int)key;
        if (k > 0 && k < KeyCount)
        {
            keyPressed[k] = true;
            keyReleased[k] = true;
        }
    }

    public void SetPointer(Vector2 position)
    {
        // The first position a device reports is where the pointer is, not a movement from the corner;
        // so is a jump across a good part of the screen in one frame (the pointer entering the window).
        Vector2 delta = position - mousePosition;
        if (pointerKnown && delta.LengthSquared() <= PointerJump * PointerJump)
        {
            pointerDelta += delta;
        }

        pointerKnown = true;
        mousePosition = position;
    }

    /// <summary>Movement reported by a locked pointer, which stays put.</summary>
    public void AddPointerDelta(Vector2 delta) => pointerDelta += delta;

    public void SetButton(int button, bool down)
    {
        if (button < 0 || button >= buttonDown.Length || buttonDown[button] == down)
        {
            return;
        }

        buttonDown[button] = down;
        if (down)
        {
            buttonPressed[button] = true;
        }
        else
        {
            buttonReleased[button] = true;
        }
    }

    /// <summary>True while a pad is plugged in (or a script drives one).</summary>
    public bool gamepadConnected { get; set; }

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        int b = (int)button;
        if (b < 0 || b >= PadButtonCount || padDown[b] == down)
        {
            return;
        }

        padDown[b] = down;
        if (down)
        {
            padPressed[b] = true;
        }
        else
        {
            padReleased[b] = true;
        }
    }

    /// <summary>A press that came and went between two frames.</summary>
    public void TapGamepadButton(GamepadButton button)
    {
        int b = (int)button;
        if (b >= 0 && b < PadButtonCount)
        {
            padPressed[b] = true;
            padReleased[b] = true;
        }
    }

    /// <summary>Sticks are clamped to -1..1, triggers to 0..1.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        int a = (int)axis;
        if (a < 0 || a >= padAxes.Length || float.IsNaN(value))
        {
            return;
        }

        padAxes[a] = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? Math.Clamp(value, 0f, 1f) : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Holds a named axis at a value until changed (the script's way to steer).</summary>
    public void SetAxis(string axis, float value) => axisOverrides[axis] = Math.Clamp(value, -1f, 1f);

    public void ClearAxis(string axis) => axisOverrides.Remove(axis);

    /// <summary>The value a script holds a named axis at, when it holds one.</summary>
    public bool TryGetAxisOverride(string axis, out float value) => axisOverrides.TryGetValue(axis, out value);

    public void SetTouch(Touch touch)
    {
        int i = touches.FindIndex(t => t.fingerId == touch.fingerId);
        if (i >= 0)
        {
            touch.deltaPosition = touch.position - touches[i].position;
            touches[i] = touch;
        }
        else
        {
            touches.Add(touch);
        }
    }

    // ---- read by the game ----

    public bool GetKey(KeyCode key) => In(key) && keyDown[(int)key];

    public bool GetKeyDown(KeyCode key) => In(key) && keyPressed[(int)key];

    public bool GetKeyUp(KeyCode key) => In(key) && keyReleased[(int)key];

    public bool GetMouseButton(int button) => button >= 0 && button < 3 && buttonDown[button];

    public bool GetMouseButtonDown(int button) => button >= 0 && button < 3 && buttonPressed[button];

    public bool GetMouseButtonUp(int button) => button >= 0 && button < 3 && buttonReleased[button];

    /// <summary>
    /// "Horizontal" and "Vertical" are smoothed keyboard axes, or the left stick where it is pushed further;
    /// "Mouse X"/"Mouse Y" the pointer's movement this frame plus the right stick's turn over the frame.
    /// </summary>
    public float GetAxis(string axis)
    {
        if (axisOverrides.TryGetValue(axis, out float v))
        {
            return v;
        }

        return axis switch
        {
            "Horizontal" => Stronger(horizontal, padAxes[(int)GamepadAxis.LeftX]),
            "Vertical" => Stronger(vertical, padAxes[(int)GamepadAxis.LeftY]),
            "Mouse X" => (pointerDelta.X * PointerSensitivity) + (padAxes[(int)GamepadAxis.RightX] * StickLookRate * frameDt),
            "Mouse Y" => (-pointerDelta.Y * PointerSensitivity) + (padAxes[(int)GamepadAxis.RightY] * StickLookRate * frameDt),
            "Mouse ScrollWheel" => mouseScrollDelta.Y * 0.1f,
            _ => 0f,
        };
    }

    public float GetAxisRaw(string axis)
    {
        if (axisOverrides.TryGetValue(axis, out float v))
        {
            return v;
        }

        return axis switch
        {
            "Horizontal" => Stronger(RawHorizontal(), padAxes[(int)GamepadAxis.LeftX]),
            "Vertical" => Stronger(RawVertical(), padAxes[(int)GamepadAxis.LeftY]),
            _ => GetAxis(axis),
        };
    }

    public bool GetButton(string button) => AnyButtonKey(button, 0) || (button == "Fire1" && GetMouseButton(0));

    public bool GetButtonDown(string button) => AnyButtonKey(button, 1) || (button == "Fire1" && GetMouseButtonDown(0));

    public bool GetButtonUp(string button) => AnyButtonKey(button, -1) || (button == "Fire1" && GetMouseButtonUp(0));

    public bool anyKey => Array.IndexOf(keyDown, true) >= 0 || GetMouseButton(0) || GetMouseButton(1);

    public bool anyKeyDown => Array.IndexOf(keyPressed, true) >= 0 || GetMouseButtonDown(0) || GetMouseButtonDown(1);

    public bool GetGamepadButton(GamepadButton button) => PadIn(button) && padDown[(int)button];

    public bool GetGamepadButtonDown(GamepadButton button) => PadIn(button) && padPressed[(int)button];

    public bool GetGamepadButtonUp(GamepadButton button) => PadIn(button) && padReleased[(int)button];

    public float GetGamepadAxis(GamepadAxis axis) => (int)axis >= 0 && (int)axis < padAxes.Length ? padAxes[(int)axis] : 0f;

    /// <summary>The axis as the frame before ended, so a trigger or a stick can be read as pressed on the frame it crosses a line.</summary>
    public float GetGamepadAxisBefore(GamepadAxis axis) => (int)axis >= 0 && (int)axis < padAxesBefore.Length ? padAxesBefore[(int)axis] : 0f;

    public int touchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    // ---- frame protocol ----

    /// <summary>Start of a frame: keyboard axes follow the keys held.</summary>
    internal void Advance(float unscaledDt)
    {
        frameDt = float.IsFinite(unscaledDt) && unscaledDt > 0f ? unscaledDt : 0f;
        horizontal = Follow(horizontal, RawHorizontal(), unscaledDt);
        vertical = Follow(vertical, RawVertical(), unscaledDt);
    }

    /// <summary>End of a frame: edges are spent; ended touches leave; moving touches that stay become stationary.</summary>
    internal void EndFrame()
    {
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        Array.Clear(buttonPressed);
        Array.Clear(buttonReleased);
        Array.Clear(padPressed);
        Array.Clear(padReleased);
        Array.Copy(padAxes, padAxesBefore, padAxes.Length);
        pointerDelta = Vector2.Zero;
        mouseScrollDelta = Vector2.Zero;
        typedText = string.Empty;
        touches.RemoveAll(static t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < touches.Count; i++)
        {
            Touch t = touches[i];
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = Vector2.Zero;
            touches[i] = t;
        }
    }

    public void ReleaseAll()
    {
        for (int k = 0; k < KeyCount; k++)
        {
            if (keyDown[k])
            {
                SetKey((KeyCode)k, false);
            }
        }

        for (int b = 0; b < buttonDown.Length; b++)
        {
            SetButton(b, false);
        }

        for (int b = 0; b < PadButtonCount; b++)
        {
            SetGamepadButton((GamepadButton)b, false);
        }

        Array.Clear(padAxes);
    }

    // Keys and stick together: whichever is pushed further, so neither cancels the other.
    private static float Stronger(float keys, float stick) => MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys;

    private static bool PadIn(GamepadButton button) => (int)button >= 0 && (int)button < PadButtonCount;

    private static bool In(KeyCode key) => (int)key > 0 && (int)key < KeyCount;

    private static float Follow(float value, float target, float dt)
    {
        float step = AxisSensitivity * dt;
        if (target == 0f)
        {
            return MoveTowards(value, 0f, step);
        }

        // Reversing snaps through zero rather than crawling back.
        if (value != 0f && MathF.Sign(value) != MathF.Sign(target))
        {
            value = 0f;
        }

        return MoveTowards(value, target, step);
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);

    private static ReadOnlySpan<KeyCode> ButtonKeys(string button) => button switch
    {
        "Jump" => [KeyCode.Space],
        "Fire1" => [KeyCode.LeftControl],
        "Fire2" => [KeyCode.LeftAlt],
        "Fire3" => [KeyCode.LeftShift],
        "Submit" => [KeyCode.Enter, KeyCode.KpEnter],
        "Cancel" => [KeyCode.Escape],
        _ => [],
    };

    // Asked every frame by the controls: a plain loop over constant keys, so the question costs no garbage.
    private bool AnyButtonKey(string button, int edge)
    {
        foreach (KeyCode key in ButtonKeys(button))
        {
            if (edge == 0 ? GetKey(key) : edge > 0 ? GetKeyDown(key) : GetKeyUp(key))
            {
                return true;
            }
        }

        return false;
    }

    private float RawHorizontal() => (GetKey(KeyCode.D) || GetKey(KeyCode.Right) ? 1f : 0f) - (GetKey(KeyCode.A) || GetKey(KeyCode.Left) ? 1f : 0f);

    private float RawVertical() => (GetKey(KeyCode.W) || GetKey(KeyCode.Up) ? 1f : 0f) - (GetKey(KeyCode.S) || GetKey(KeyCode.Down) ? 1f : 0f);
}
