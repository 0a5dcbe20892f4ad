namespace CityRumble.Engine.Input;

/// <summary>An action's fixed facts: its name on screen, when it is read, its default keys, its pad binding and a mouse button that also works.</summary>
public sealed record ActionDefinition(InputAction action, string label, ActionContext context, KeyCode[] defaultKeys, PadBinding pad, int mouseButton = -1);
