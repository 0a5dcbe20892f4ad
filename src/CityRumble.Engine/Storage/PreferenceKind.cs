namespace CityRumble.Engine.Storage;

/// <summary>The type a preference key holds.</summary>
public enum PreferenceKind
{
    Int,
    Float,
    String,
}
