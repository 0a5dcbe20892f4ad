namespace CityRumble.Game.Content;

/// <summary>Where a sound bank came from on its way in from the cache.</summary>
public enum SoundBankSource
{
    /// <summary>Read from the stored file.</summary>
    Read,

    /// <summary>Synthesised, there being no stored file; then stored.</summary>
    Made,

    /// <summary>Synthesised because the stored file could not be used; then stored again.</summary>
    Remade,
}
