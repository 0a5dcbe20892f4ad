namespace CityRumble.Engine.Core;

/// <summary>Marks a public field as run-time state, not copied by Instantiate.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute
{
}
