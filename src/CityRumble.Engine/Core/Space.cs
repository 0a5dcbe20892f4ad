namespace CityRumble.Engine.Core;

/// <summary>Whether a rotation or translation is about local or world axes.</summary>
public enum Space
{
    World,
    Self,
}
