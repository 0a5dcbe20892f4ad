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
}
