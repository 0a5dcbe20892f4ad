namespace CityRumble.Engine.Automation;

/// <summary>What a script line does.</summary>
public enum ScriptActionKind
{
    Key,
    Axis,
    Pointer,
    Button,
    Touch,
    Click,
    Pref,
    Set,
    Move,
    Dump,
    Quit,

    /// <summary>A pad's button (down, up or a tap), axis, or its plugging in and out.</summary>
    Gamepad,

    /// <summary>Pointer movement without a position: a locked pointer's.</summary>
    PointerDelta,

    /// <summary>The mouse wheel this frame.</summary>
    Scroll,

    /// <summary>Characters typed this frame.</summary>
    Text,

    /// <summary>The window gaining or losing the focus.</summary>
    Focus,

    /// <summary>A recording's first line: the options its run was made with.</summary>
    Recording,
}
