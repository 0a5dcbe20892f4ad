using System.Numerics;
using CityRumble.Engine.Input;

namespace CityRumble.Engine.Automation.Bot;

/// <summary>
/// The hands of a bot on the devices: keys held and tapped, the pointer moved and clicked, written into the
/// input state before each frame just as the window's devices are. A click takes two frames (down, then up
/// where it went down), so the interface sees a press and a release on the same button.
/// </summary>
public sealed class BotHands
{
    private readonly HashSet<KeyCode> wanted = [];
    private readonly HashSet<KeyCode> held = [];
    private readonly Dictionary<KeyCode, int> taps = [];
    private Vector2 look;
    private Vector2 pointer = new(-1f, -1f);
    private bool fireWanted;
    private bool fireHeld;
    private int clickPhase;

    /// <summary>True while a click is under way: the next frame releases it.</summary>
    public bool clicking => clickPhase != 0;

    /// <summary>Holds a key down from the next frame until <see cref="Hold"/> lets it go or <see cref="LetGo"/>.</summary>
    public void Hold(KeyCode key, bool down)
    {
        if (down)
        {
            wanted.Add(key);
        }
        else
        {
            wanted.Remove(key);
        }
    }

    public bool IsHeld(KeyCode key) => wanted.Contains(key);

    /// <summary>Frames a tapped key stays down: a finger's tap, long enough for what reads the key at the physics rate.</summary>
    public const int TapFrames = 6;

    /// <summary>A key pressed and let go a few frames later, as a finger taps it.</summary>
    public void Tap(KeyCode key) => taps.TryAdd(key, TapFrames);

    /// <summary>Holds the left mouse button (firing) where the pointer is.</summary>
    public void HoldFire(bool down) => fireWanted = down;

    /// <summary>Moves the pointer by this many pixels next frame (a look with the mouse).</summary>
    public void Look(Vector2 pixels) => look += pixels;

    /// <summary>Starts a click at a screen point; refused while another is under way.</summary>
    public bool Click(Vector2 screenPoint)
    {
        if (clickPhase != 0)
        {
            return false;
        }

        pointer = screenPoint;
        clickPhase = 1;
        return true;
    }

    /// <summary>Lets go of every key and button.</summary>
    public void LetGo()
    {
        wanted.Clear();
        fireWanted = false;
    }

    /// <summary>Writes this frame's hands into the input state; call once before each frame.</summary>
    public void Apply(InputState input)
    {
        foreach (KeyCode k in held)
        {
            if (!wanted.Contains(k) && !taps.ContainsKey(k))
            {
                input.SetKey(k, false);
            }
        }

        held.RemoveWhere(k => !wanted.Contains(k) && !taps.ContainsKey(k));
        foreach (KeyCode k in wanted.Concat(taps.Keys))
        {
            if (held.Add(k))
            {
                input.SetKey(k, true);
            }
        }

        foreach (KeyCode k in taps.Keys.ToArray())
        {
            if (--taps[k] <= 0)
            {
                // Up at the next frame's apply, unless it is held.
                taps.Remove(k);
            }
        }
        if (look != Vector2.Zero)
        {
            input.AddPointerDelta(look);
            look = Vector2.Zero;
        }

        switch (clickPhase)
        {
            case 1:
                // Over the button first, then down: the press lands where the pointer is.
                input.SetPointer(pointer);
                input.SetButton(0, true);
                fireHeld = false;
                clickPhase = 2;
                return;
            case 2:
                input.SetPointer(pointer);
                input.SetButton(0, false);
                clickPhase = 0;
                return;
        }

        if (fireWanted != fireHeld)
        {
            input.SetButton(0, fireWanted);
            fireHeld = fireWanted;
        }
    }
}
