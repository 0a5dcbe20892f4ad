namespace CityRumble.Engine.Rendering;

public enum FogMode
{
    /// <summary>Fades from the start distance to full fog at the end distance.</summary>
    Linear,

    /// <summary>Visibility exp(-density * distance).</summary>
    Exponential,

    /// <summary>Visibility exp(-(density * distance)^2).</summary>
    ExponentialSquared,
}
