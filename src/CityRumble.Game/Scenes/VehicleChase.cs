namespace CityRumble.Game.Scenes;

/// <summary>How the play scene's chase camera follows a vehicle.</summary>
public static class VehicleChase
{
    /// <summary>Per second: the heading catches up with a turn in about a third of a second, the height more softly.</summary>
    public const float RotationDamping = 3f;
    public const float HeightDamping = 2f;
}
