/*
 * Replays a time-ordered list of actions against a world: input events, preference and field
 * writes, object moves, button presses, dumps and a quit request. Each ApplyDue call moves one
 * cursor through the list, hands every due action to Apply, which branches on its kind, and passes
 * it to the recorder when one is set. The optional bot runs last, so it sees what the script did
 * in the same call and can override it. A quit action only raises quitRequested; whoever drives
 * the player has to read it.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Storage;
using CityRumble.Engine.UI;

namespace CityRumble.Engine.Automation;

/// <summary>
/// Plays a checked script into the world: before each frame, every line that has come due; then a player of
/// our own, when there is one, writes its input for the frame.
/// </summary>
public sealed class ScriptPlayer(IReadOnlyList<ScriptAction> actions, AutomationHooks hooks, DumpWriter? dumps, Action<World, float>? bot = null)
{
    /// <summary>
    /// Index of the first action not yet applied. It only grows, so an action is applied at most
    /// once.
    /// </summary>
    private int next;

    public bool quitRequested { get; private set; }

    /// <summary>
    /// True from the start for an empty list. It turns true once the last action is taken, whether
    /// or not that was a quit.
    /// </summary>
    public bool finished => next >= actions.Count;

    /// <summary>Where a --record run passes the lines it does not capture from the input itself.</summary>
    public InputRecorder? recorder { get; set; }

    /// <summary>Applies every line due at or before <paramref name="unscaledTime"/>.</summary>
    public void ApplyDue(World world, double unscaledTime)
    {
        // The loop stops at the first action that is not due, so the list must be sorted by time.
        // The small tolerance absorbs rounding in summed frame times: ten steps of 0.1 add up to
        // 0.9999999999999999, and a line set for 1.0 still runs then.
        while (next < actions.Count && actions[next].at <= unscaledTime + 1e-9)
        {
            // The cursor moves on before the action runs, so one that throws is not tried again by
            // the next call.
            ScriptAction a = actions[next++];
            Apply(world, a);
            recorder?.PassOn(a, unscaledTime);
        }

        // The bot gets the real time between the world's clock and this call: with the world at
        // 2.0 and a call for 2.5 it gets 0.5. A clock already past the call gives 0, not a
        // negative step.
        bot?.Invoke(world, (float)Math.Max(unscaledTime - world.time.unscaledTimeAsDouble, 0.0));
    }

    private void Apply(World world, ScriptAction a)
    {
        InputState input = world.input;
        switch (a.kind)
        {
            case ScriptActionKind.Key:
                input.SetKey(a.key, a.down);
                break;
            case ScriptActionKind.Axis:
                input.SetAxis(a.name, a.number);
                break;
            case ScriptActionKind.Pointer:
                input.SetPointer(new Vector2(a.position.X, a.position.Y));
                break;
            case ScriptActionKind.Button:
                input.SetButton(a.index, a.down);
                break;
            case ScriptActionKind.Touch:
                input.SetTouch(new Touch
                {
                    fingerId = a.index,
                    phase = a.phase,
                    position = new Vector2(a.position.X, a.position.Y),
                    tapCount = 1,
                });
                break;
            case ScriptActionKind.Click:
                Click(world, a.name);
                break;
            case ScriptActionKind.Pref:
                // The value's runtime type picks the setter; a value of another type, or null,
                // stores nothing.
                switch (a.value)
                {
                    case int i: PlayerPrefs.SetInt(a.name, i); break;
                    case float f: PlayerPrefs.SetFloat(a.name, f); break;
                    case string s: PlayerPrefs.SetString(a.name, s); break;
                }

                break;
            case ScriptActionKind.Set:
                hooks.SetField(a.name, a.value);
                break;
            case ScriptActionKind.Move:
                Move(world, a);
                break;
            case ScriptActionKind.Dump:
                dumps?.Take(world, a.name);
                break;
            case ScriptActionKind.Quit:
                // Lines after this one that are already due are still applied in the same call.
                quitRequested = true;
                break;
            case ScriptActionKind.Gamepad:
                Gamepad(input, a);
                break;
            case ScriptActionKind.PointerDelta:
                input.AddPointerDelta(new Vector2(a.position.X, a.position.Y));
                break;
            case ScriptActionKind.Scroll:
                // Scrolls add up: two lines due before the same frame, of 1 and 2, scroll by 3.
                input.mouseScrollDelta += new Vector2(a.position.X, a.position.Y);
                break;
            case ScriptActionKind.Text:
                input.typedText += a.name;
                break;
            case ScriptActionKind.Focus:
                world.SetFocus(a.down);
                break;
            case ScriptActionKind.Recording:
                // Read by the run before it starts.
                break;
        }
    }

    private static void Gamepad(InputState input, ScriptAction a)
    {
        // An axis wins over a button, and a line with neither sets the connection itself from its
        // down flag. Axis and button lines also mark the pad as connected, so a script needs no
        // separate connect line.
        if (a.padAxis is GamepadAxis axis)
        {
            input.gamepadConnected = true;
            input.SetGamepadAxis(axis, a.number);
        }
        else if (a.padButton is GamepadButton button)
        {
            input.gamepadConnected = true;
            if (a.tap)
            {
                input.TapGamepadButton(button);
            }
            else
            {
                input.SetGamepadButton(button, a.down);
            }
        }
        else
        {
            input.gamepadConnected = a.down;
        }
    }

    private static void Click(World world, string name)
    {
        // Of two active buttons with one name, the one drawn on top is pressed, as a finger would.
        IPressable? best = null;
        int bestRank = int.MinValue;
        // Later places in this list count as higher on screen. Without a canvas system every
        // candidate ranks -1.
        List<RectTransform>? drawn = world.GetSystem<CanvasSystem>()?.elements;
        foreach (GameObject go in world.AllObjects())
        {
            if (!go.activeInHierarchy || go.name != name)
            {
                continue;
            }

            foreach (Component c in go.componentList)
            {
                if (c is IPressable p && p.canPress)
                {
                    // An object without a RectTransform, or one not in the list, gets -1 and loses
                    // to any listed one. With places 4 and 9, the button at 9 is pressed; on a tie
                    // the first one found stays.
                    int rank = drawn is not null && go.GetComponent<RectTransform>() is { } rt ? drawn.IndexOf(rt) : -1;
                    if (best is null || rank > bestRank)
                    {
                        best = p;
                        bestRank = rank;
                    }

                    // One pressable component stands for its object; the rest need no look.
                    break;
                }
            }
        }

        if (best is not null)
        {
            // Pressed only after the search has ended, so whatever the press creates or destroys
            // cannot disturb the loops above.
            best.Press();
            return;
        }

        Debug.LogWarning($"script click: no active, interactable button named '{name}'");
    }

    private static void Move(World world, ScriptAction a)
    {
        GameObject? go = a.objectName is null
            ? world.FindWithTag(a.name)
            : world.FindAllWithTag(a.name).FirstOrDefault(g => g.name == a.objectName);
        if (go is null)
        {
            Debug.LogWarning(a.objectName is null
                ? $"script move: no active object tagged '{a.name}'"
                : $"script move: no active object named '{a.objectName}' tagged '{a.name}'");
            return;
        }

        // The heading first: a body placed by the teleport takes the transform's rotation with it.
        if (a.yaw is float yaw)
        {
            go.transform.rotation = QuaternionEx.Euler(0f, yaw, 0f);
        }

        go.transform.position = a.position;
        // The transform is already at the target, so an object with no teleportable component
        // moves too. Every teleportable component is told, as each may keep a position of its own.
        foreach (Component c in go.componentList)
        {
            if (c is ITeleportable t)
            {
                t.Teleport(a.position);
            }
        }
    }
}
