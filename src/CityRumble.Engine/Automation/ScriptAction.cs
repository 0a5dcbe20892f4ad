using System.Numerics;
using CityRumble.Engine.Input;

namespace CityRumble.Engine.Automation;

/// <summary>One checked line of an automation script.</summary>
public sealed class ScriptAction
{
    public int line { get; init; }

    /// <summary>The line as written (a recording passes on what it does not capture itself).</summary>
    public string source { get; internal set; } = string.Empty;

    public double at { get; init; }

    public ScriptActionKind kind { get; init; }

    /// <summary>Key, axis, button/interface object, stored key, field, tag or dump label.</summary>
    public string name { get; init; } = string.Empty;

    public KeyCode key { get; init; }

    public bool down { get; init; }

    public int index { get; init; }

    public float number { get; init; }

    public Vector3 position { get; init; }

    public TouchPhase phase { get; init; }

    /// <summary>A move line's "name": the object of that name (with the tag) rather than the first with the tag.</summary>
    public string? objectName { get; init; }

    /// <summary>A move line's "yaw": the heading to turn the object to, degrees about the vertical.</summary>
    public float? yaw { get; init; }

    /// <summary>A gamepad line's button; null for an axis or a plug line.</summary>
    public GamepadButton? padButton { get; init; }

    /// <summary>A gamepad line's axis; null for a button or a plug line.</summary>
    public GamepadAxis? padAxis { get; init; }

    /// <summary>A gamepad button line that presses and releases between two frames.</summary>
    public bool tap { get; init; }

    /// <summary>A recording line's command-line words.</summary>
    public IReadOnlyList<string> options { get; init; } = [];

    /// <summary>The value of a pref or set line: int, float, string or bool.</summary>
    public object? value { get; init; }
}
