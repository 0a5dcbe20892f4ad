namespace CityRumble.Engine.Input;

/// <summary>What a rebind did: the action now has <see cref="key"/>; <see cref="takenFrom"/> lost it, when another action had it.</summary>
public readonly record struct RebindResult(InputAction action, KeyCode key, InputAction? takenFrom, KeyCode? replaced);
