namespace CityRumble.Game.Hud;

/// <summary>The gun store that play opens from its shop button.</summary>
public interface IGunStore
{
    /// <summary>Puts the store's guns back where the store starts them.</summary>
    void GunsResetPostion();
}
