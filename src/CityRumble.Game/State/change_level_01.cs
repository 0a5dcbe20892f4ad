namespace CityRumble.Game.State;

/// <summary>The night door: E inside sleeps until midnight.</summary>
#pragma warning disable IDE1006 // the game's own name
public class change_level_01 : SleepTrigger
#pragma warning restore IDE1006
{
    public static string Text => Hud.ControlTexts.Current(Hud.ControlTexts.SleepUntilMidnight);

    public override string prompt => Text;

    public override string sceneName => "mcp_night";
}
