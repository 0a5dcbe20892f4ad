namespace CityRumble.Engine.Input;

/// <summary>What a pad rebind did: the action now has <see cref="pad"/>; <see cref="takenFrom"/> lost it, when another action had it.</summary>
public readonly record struct PadRebindResult(InputAction action, PadBinding pad, InputAction? takenFrom, PadBinding? replaced);
