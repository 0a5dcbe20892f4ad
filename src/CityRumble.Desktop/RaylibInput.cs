using System.Numerics;
using CityRumble.Engine.Input;
using Raylib_cs;

namespace CityRumble.Desktop;

/// <summary>Reads the keyboard, the pointer and the window's focus into the world's input state.</summary>
internal sealed class RaylibInput(bool touchControls)
{
    private static readonly KeyCode[] Keys = [.. Enum.GetValues<KeyCode>().Where(k => k != KeyCode.Null)];
    private readonly bool[] keyWasDown = new bool[512];
    private readonly bool[] buttonWasDown = new bool[3];
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private bool touching;
    private bool wasLocked;

    public void Read(InputState input)
    {
        // Taps shorter than a frame only show in the pressed queue.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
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

        var text = new System.Text.StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            text.Append(char.ConvertFromUtf32(c));
        }

        input.typedText = text.ToString();

        bool locked = input.lockState == CursorLockMode.Locked;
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
            if (at != lastPointer)
            {
                lastPointer = at;
                input.SetPointer(at);
            }

            if (input.cursorVisible && Raylib.IsCursorHidden())
            {
                Raylib.ShowCursor();
            }
            else if (!input.cursorVisible && !Raylib.IsCursorHidden())
            {
                Raylib.HideCursor();
            }
        }

        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != buttonWasDown[b])
            {
                buttonWasDown[b] = down;
                input.SetButton(b, down);
            }
        }

        input.mouseScrollDelta = Raylib.GetMouseWheelMoveV();

        // With on-screen controls the mouse stands in for a finger.
        if (touchControls)
        {
            bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
            Vector2 pos = Raylib.GetMousePosition();
            if (down || touching)
            {
                TouchPhase phase = down && !touching ? TouchPhase.Began : !down ? TouchPhase.Ended : TouchPhase.Moved;
                input.SetTouch(new Touch { fingerId = 0, position = pos, phase = phase, tapCount = 1 });
                touching = down;
            }
        }
    }
}
