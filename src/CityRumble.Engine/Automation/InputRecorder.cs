using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;

namespace CityRumble.Engine.Automation;

/// <summary>
/// Writes what the player does as a script that replays it: before each frame, what changed in the input
/// since the last one (keys, pointer, buttons, touches, pad, typed text, the window's focus) as lines due at
/// that frame, after a first line naming the options the run was made with. Script lines that are not
/// input (clicks, stored values, moves, dumps) are passed on as they were applied. Lines go to disk as
/// they are made, so a run that dies still leaves what it had.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private const int KeyCount = 512;
    private static readonly KeyCode[] Keys = [.. Enum.GetValues<KeyCode>().Where(k => k != KeyCode.Null && (int)k < KeyCount)];
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();
    private static readonly GamepadAxis[] PadAxes = Enum.GetValues<GamepadAxis>();

    private readonly TextWriter writer;
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] buttonDown = new bool[3];
    private readonly bool[] padDown = new bool[PadButtons.Length];
    private readonly float[] padAxis = new float[PadAxes.Length];
    private readonly Dictionary<int, Vector2> fingers = [];
    private readonly List<int> lifted = [];
    private readonly StringBuilder frame = new();
    private bool padConnected;
    private Vector2 pointer;
    private bool pointerPlaced;
    private bool focused = true;
    private double lastAt = -1;

    /// <param name="writer">Where the lines go; the recorder owns it.</param>
    /// <param name="options">The command-line words a replay needs to start as this run did.</param>
    public InputRecorder(TextWriter writer, IReadOnlyList<string> options)
    {
        this.writer = writer;
        var line = new StringBuilder("{\"at\":0,\"recording\":[");
        for (int i = 0; i < options.Count; i++)
        {
            line.Append(i > 0 ? "," : string.Empty).Append(JsonSerializer.Serialize(options[i]));
        }

        frame.Append(line.Append("]}\n"));
        Flush();
    }

    /// <summary>Why the recording stopped being written (a full disk), or null while it is whole.</summary>
    public string? failure { get; private set; }

    /// <summary>Lines written for frames so far (tests).</summary>
    public int frames { get; private set; }

    /// <summary>Records the input the coming frame will read; <paramref name="at"/> is the time the script player was given for it.</summary>
    public void Capture(World world, double at)
    {
        InputState input = world.input;
        string t = Number(at);
        lastAt = at;
        frames++;

        foreach (KeyCode key in Keys)
        {
            int k = (int)key;
            Edges(input.GetKey(key), input.GetKeyDown(key), input.GetKeyUp(key), ref keyDown[k], down =>
                $"{{\"at\":{t},\"key\":\"{key}\",\"down\":{Bool(down)}}}");
        }

        for (int b = 0; b < 3; b++)
        {
            int button = b;
            Edges(input.GetMouseButton(b), input.GetMouseButtonDown(b), input.GetMouseButtonUp(b), ref buttonDown[b], down =>
                $"{{\"at\":{t},\"button\":{button},\"down\":{Bool(down)}}}");
        }

        // A placed pointer's movement is what its new position makes of it; only the rest (a locked
        // pointer's) needs a line of its own.
        Vector2 at2 = input.mousePosition;
        Vector2 placedMove = Vector2.Zero;
        if (at2 != pointer || input.pointerPlaced != pointerPlaced)
        {
            Vector2 d = at2 - pointer;
            if (pointerPlaced && d.LengthSquared() <= InputState.PointerJump * InputState.PointerJump)
            {
                placedMove = d;
            }

            Line($"{{\"at\":{t},\"pointer\":[{Number(at2.X)},{Number(at2.Y)}]}}");
            pointer = at2;
            pointerPlaced = input.pointerPlaced;
        }

        Vector2 rest = input.pointerMovement - placedMove;
        if (rest != Vector2.Zero)
        {
            Line($"{{\"at\":{t},\"mouseDelta\":[{Number(rest.X)},{Number(rest.Y)}]}}");
        }

        if (input.mouseScrollDelta != Vector2.Zero)
        {
            Line($"{{\"at\":{t},\"scroll\":[{Number(input.mouseScrollDelta.X)},{Number(input.mouseScrollDelta.Y)}]}}");
        }

        if (input.typedText.Length > 0)
        {
            Line($"{{\"at\":{t},\"text\":{JsonSerializer.Serialize(input.typedText)}}}");
        }

        Touches(input, t);

        int beforePad = frame.Length;
        foreach (GamepadButton button in PadButtons)
        {
            Edges(input.GetGamepadButton(button), input.GetGamepadButtonDown(button), input.GetGamepadButtonUp(button), ref padDown[(int)button], down =>
                $"{{\"at\":{t},\"gamepad\":\"{button}\",\"down\":{Bool(down)}}}", $"{{\"at\":{t},\"gamepad\":\"{button}\",\"tap\":true}}");
        }

        foreach (GamepadAxis axis in PadAxes)
        {
            float v = input.GetGamepadAxis(axis);
            if (v != padAxis[(int)axis])
            {
                padAxis[(int)axis] = v;
                Line($"{{\"at\":{t},\"gamepad\":\"{axis}\",\"value\":{Number(v)}}}");
            }
        }

        // Last: a pad's button and axis lines plug it in as they replay.
        bool replayed = frame.Length > beforePad || padConnected;
        padConnected = input.gamepadConnected;
        if (padConnected != replayed)
        {
            Line($"{{\"at\":{t},\"gamepad\":{Bool(padConnected)}}}");
        }

        if (world.isFocused != focused)
        {
            focused = world.isFocused;
            Line($"{{\"at\":{t},\"focus\":{Bool(focused)}}}");
        }

        Flush();
    }

    /// <summary>A script line applied at <paramref name="at"/> that the input does not show: written again, due then.</summary>
    public void PassOn(ScriptAction action, double at)
    {
        if (action.kind is not (ScriptActionKind.Click or ScriptActionKind.Pref or ScriptActionKind.Set or ScriptActionKind.Move or
            ScriptActionKind.Dump or ScriptActionKind.Axis))
        {
            return;
        }

        using JsonDocument doc = JsonDocument.Parse(action.source);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WritePropertyName("at");
            w.WriteRawValue(Number(at));
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Name != "at")
                {
                    p.WriteTo(w);
                }
            }

            w.WriteEndObject();
        }

        Line(Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>The end of the run: a quit due with the last frame, so the replay stops where the recording did.</summary>
    public void Finish()
    {
        if (lastAt >= 0)
        {
            Line($"{{\"at\":{Number(lastAt)},\"quit\":true}}");
        }

        Flush();
    }

    public void Dispose()
    {
        Flush();
        try
        {
            writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure ??= "the recording is cut short: " + e.Message;
        }
    }

    // Doubles written in full: a float read back through a shorter decimal could land one step away.
    private static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static string Bool(bool b) => b ? "true" : "false";

    private void Touches(InputState input, string t)
    {
        foreach (Touch touch in input.touchList)
        {
            bool known = fingers.TryGetValue(touch.fingerId, out Vector2 was);
            if (!known || touch.phase != TouchPhase.Stationary || touch.position != was)
            {
                string phase = touch.phase.ToString().ToLowerInvariant();
                Line($"{{\"at\":{t},\"touch\":{touch.fingerId},\"phase\":\"{phase}\",\"pos\":[{Number(touch.position.X)},{Number(touch.position.Y)}]}}");
            }

            fingers[touch.fingerId] = touch.position;
        }

        // As the frame's end will have it: lifted fingers leave.
        lifted.Clear();
        foreach (int id in fingers.Keys)
        {
            int i = -1;
            for (int j = 0; j < input.touchList.Count; j++)
            {
                if (input.touchList[j].fingerId == id)
                {
                    i = j;
                    break;
                }
            }

            if (i < 0 || input.touchList[i].phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                lifted.Add(id);
            }
        }

        foreach (int id in lifted)
        {
            fingers.Remove(id);
        }
    }

    // A change of state is one line; a press and release inside the frame is two (or a tap where there is one).
    private void Edges(bool down, bool pressed, bool released, ref bool was, Func<bool, string> line, string? tap = null)
    {
        if (down != was)
        {
            Line(line(down));
            was = down;
        }
        else if (pressed && released)
        {
            if (down)
            {
                Line(line(false));
                Line(line(true));
            }
            else if (tap is not null)
            {
                Line(tap);
            }
            else
            {
                Line(line(true));
                Line(line(false));
            }
        }
    }

    private void Line(string text) => frame.Append(text).Append('\n');

    // A failed write ends the recording, not the play: the run says so at its end.
    private void Flush()
    {
        if (frame.Length == 0)
        {
            return;
        }

        try
        {
            if (failure is null)
            {
                writer.Write(frame.ToString());
                writer.Flush();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = "the recording is cut short: " + e.Message;
        }

        frame.Clear();
    }
}
