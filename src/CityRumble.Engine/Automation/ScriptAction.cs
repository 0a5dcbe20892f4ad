using System.Numerics;
using CityRumble.Engine.Input;

namespace CityRumble.Engine.Automation;

/// <summary>One checked line of an automation script.</summary>
public sealed class ScriptAction
{
    public int line { get; init; }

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

    /// <summary>The value of a pref or set line: int, float, string or bool.</summary>
    public object? value { get; init; }
}
