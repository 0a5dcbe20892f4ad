/*
 * Polls raylib once per frame and turns device state into calls on the world's input state. Keys,
 * mouse buttons and the cursor lock are compared with the previous read, so only changes go out;
 * typed text and scroll are overwritten on each read. The pad goes as a whole snapshot through a
 * GamepadFeed, and in touch mode the left mouse button also drives finger 0. Read must run before
 * the world's frame for that frame to see the input.
 */
using System.Numerics;
using CityRumble.Engine.Input;
using Raylib_cs;

namespace CityRumble.Desktop;

/// <summary>Reads the keyboard, the pointer and the first pad plugged in into the world's input state.</summary>
internal sealed class RaylibInput(bool touchControls)
{
    /// <summary>
    /// KeyCode values are cast straight to raylib's KeyboardKey, so the two enums must keep the
    /// same numbers.
    /// </summary>
    private static readonly KeyCode[] Keys = [.. Enum.GetValues<KeyCode>().Where(k => k != KeyCode.Null)];

    // Ours by position, in the order of GamepadButton; raylib names the same places by side and face.
    private static readonly Raylib_cs.GamepadButton[] PadButtons =
    [
        Raylib_cs.GamepadButton.RightFaceDown,
        Raylib_cs.GamepadButton.RightFaceRight,
        Raylib_cs.GamepadButton.RightFaceLeft,
        Raylib_cs.GamepadButton.RightFaceUp,
        Raylib_cs.GamepadButton.LeftTrigger1,
        Raylib_cs.GamepadButton.RightTrigger1,
        Raylib_cs.GamepadButton.LeftTrigger2,
        Raylib_cs.GamepadButton.RightTrigger2,
        Raylib_cs.GamepadButton.LeftFaceUp,
        Raylib_cs.GamepadButton.LeftFaceDown,
        Raylib_cs.GamepadButton.LeftFaceLeft,
        Raylib_cs.GamepadButton.LeftFaceRight,
        Raylib_cs.GamepadButton.MiddleLeft,
        Raylib_cs.GamepadButton.MiddleRight,
        Raylib_cs.GamepadButton.LeftThumb,
        Raylib_cs.GamepadButton.RightThumb,
    ];

    private readonly GamepadFeed pad = new();
    /// <summary>
    /// Indexed by position in PadButtons, so reordering that table changes which button each slot
    /// reports.
    /// </summary>
    private readonly bool[] padDown = new bool[PadButtons.Length];
    private readonly float[] padAxes = new float[6];
    /// <summary>
    /// Indexed by key number, so a KeyCode value of 512 or more would throw in Read.
    /// </summary>
    private readonly bool[] keyWasDown = new bool[512];
    private readonly bool[] buttonWasDown = new bool[3];
    private readonly System.Text.StringBuilder typed = new();
    /// <summary>
    /// NaN differs from every position, so the first unlocked read passes the pointer on even at
    /// (0, 0).
    /// </summary>
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private bool touching;
    private bool wasLocked;

    public void Read(InputState input)
    {
        // Taps shorter than a frame only show in the pressed queue.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            // A key still held is left to the loop below, which reports it as a normal press.
            if (!Raylib.IsKeyDown((KeyboardKey)k))
            {
                input.TapKey((KeyCode)k);
            }
        }

        // Only what the devices change is passed on, so keys and buttons held by a script stay held.
        foreach (KeyCode key in Keys)
        {
            bool down = Raylib.IsKeyDown((KeyboardKey)(int)key);
            if (down != keyWasDown[(int)key])
            {
                keyWasDown[(int)key] = down;
                input.SetKey(key, down);
            }
        }

        // One builder for the run, and no string at all on the frames nothing is typed.
        typed.Clear();
        Span<char> units = stackalloc char[2];
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Surrogate and out-of-range values are dropped. A rune above U+FFFF fills both units,
            // others one.
            if (System.Text.Rune.TryCreate(c, out System.Text.Rune rune))
            {
                typed.Append(units[..rune.EncodeToUtf16(units)]);
            }
        }

        input.typedText = typed.Length == 0 ? string.Empty : typed.ToString();

        bool locked = input.lockState == CursorLockMode.Locked;
        // The cursor calls are made only when the lock changes, not on each frame.
        if (locked != wasLocked)
        {
            if (locked)
            {
                Raylib.DisableCursor();
            }
            else
            {
                Raylib.EnableCursor();
            }

            wasLocked = locked;
        }

        if (locked)
        {
            input.AddPointerDelta(Raylib.GetMouseDelta());
        }
        else
        {
            Vector2 at = Raylib.GetMousePosition();
            // A resting mouse sends nothing, so a pointer position set from elsewhere stays until
            // the mouse moves.
            if (at != lastPointer)
            {
                lastPointer = at;
                input.SetPointer(at);
            }

            // Raylib's own hidden state is compared, so this also settles visibility just after
            // the lock is released.
            if (input.cursorVisible && Raylib.IsCursorHidden())
            {
                Raylib.ShowCursor();
            }
            else if (!input.cursorVisible && !Raylib.IsCursorHidden())
            {
                Raylib.HideCursor();
            }
        }

        // Raylib numbers left, right and middle as 0, 1 and 2.
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != buttonWasDown[b])
            {
                buttonWasDown[b] = down;
                input.SetButton(b, down);
            }
        }

        // Assigned on each read, so it falls back to zero once the wheel stops.
        input.mouseScrollDelta = Raylib.GetMouseWheelMoveV();
        ReadPad(input);

        // With on-screen controls the mouse stands in for a finger.
        if (touchControls)
        {
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            Vector2 pos = Raylib.GetMousePosition();
            if (down || touching)
            {
                // Press, hold, release gives Began, Moved, Ended: a held finger reports Moved even
                // when it stays still. The outer test lets the release frame through once, then
                // touching turns false and nothing more is sent.
                TouchPhase phase = down && !touching ? TouchPhase.Began : !down ? TouchPhase.Ended : TouchPhase.Moved;
                input.SetTouch(new Touch { fingerId = 0, position = pos, phase = phase, tapCount = 1 });
                touching = down;
            }
        }
    }

    /// <summary>
    /// Uses the lowest of slots 0 to 3 that has a pad; later pads are ignored while it stays
    /// connected.
    /// </summary>
    private void ReadPad(InputState input)
    {
        int id = -1;
        for (int i = 0; i < 4 && id < 0; i++)
        {
            if (Raylib.IsGamepadAvailable(i))
            {
                id = i;
            }
        }

        if (id >= 0)
        {
            for (int b = 0; b < PadButtons.Length; b++)
            {
                padDown[b] = Raylib.IsGamepadButtonDown(id, PadButtons[b]);
            }

            // Raylib's sticks have y down and its triggers rest at -1.
            padAxes[(int)Engine.Input.GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(id, Raylib_cs.GamepadAxis.LeftX);
            // Negated so that up is positive: a stick pushed fully up reads -1 and is stored as 1.
            padAxes[(int)Engine.Input.GamepadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(id, Raylib_cs.GamepadAxis.LeftY);
            padAxes[(int)Engine.Input.GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(id, Raylib_cs.GamepadAxis.RightX);
            padAxes[(int)Engine.Input.GamepadAxis.RightY] = -Raylib.GetGamepadAxisMovement(id, Raylib_cs.GamepadAxis.RightY);
            // Maps -1..1 to 0..1: rest gives 0, half pull 0.5, full pull 1.
            padAxes[(int)Engine.Input.GamepadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(id, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) / 2f;
            padAxes[(int)Engine.Input.GamepadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(id, Raylib_cs.GamepadAxis.RightTrigger) + 1f) / 2f;
        }

        // Called without a pad too, so the feed learns of the disconnection; the arrays then still
        // hold the last pad's values, and the flag tells them apart.
        pad.Feed(input, id >= 0, padDown, padAxes);
    }
}
