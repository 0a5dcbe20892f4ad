namespace CityRumble.Engine.Core;

/// <summary>Marks a non-public field as an editor value, copied by Instantiate like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
