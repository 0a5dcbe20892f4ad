namespace CityRumble.Engine.Animation;

/// <summary>A call of an operation by name on the animated object's behaviours at a time of a clip.</summary>
public sealed record AnimationEvent(float time, string functionName);
