namespace CityRumble.Packages.Weapons;

/// <summary>What a bullet struck, which picks the effect shown there.</summary>
public enum HitSurface
{
    /// <summary>A wall, a post, anything hard that is not a vehicle: sparks.</summary>
    Hard,

    /// <summary>Open ground: a puff of dust.</summary>
    Ground,

    /// <summary>A person: blood.</summary>
    Flesh,

    /// <summary>A car or a bike: sparks.</summary>
    Metal,
}
