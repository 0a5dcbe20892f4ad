namespace CityRumble.Engine.Input;

/// <summary>When an action is read: two actions may share a key only when they are never read at the same time.</summary>
public enum ActionContext
{
    /// <summary>On foot and at the wheel alike (pause, the map, getting in or out).</summary>
    Any,
    OnFoot,
    Vehicle,
}
