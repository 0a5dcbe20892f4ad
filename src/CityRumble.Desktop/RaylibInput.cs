using System.Numerics;
using CityRumble.Engine.Input;
using Raylib_cs;

namespace CityRumble.Desktop;

/// <summary>Reads the keyboard, the pointer and the window's focus into the world's input state.</summary>
internal sealed class RaylibInput(bool touchControls)
{
    private static readonly KeyCode[] Keys = [.. Enum.GetValues<KeyCode>().Where(k => k != KeyCode.Null)];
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

        foreach (KeyCode key in Keys)
        {
            input.SetKey(key, Raylib.IsKeyDown((KeyboardKey)(int)key));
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
            input.SetPointer(Raylib.GetMousePosition());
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
            input.SetButton(b, Raylib.IsMouseButtonDown((MouseButton)b));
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
