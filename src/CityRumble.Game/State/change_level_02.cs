namespace CityRumble.Game.State;

/// <summary>The day door: E inside sleeps until morning.</summary>
#pragma warning disable IDE1006 // the game's own name
public class change_level_02 : SleepTrigger
#pragma warning restore IDE1006
{
    public static string Text => Hud.ControlTexts.Current(Hud.ControlTexts.SleepUntilMorning);

    public override string prompt => Text;

    public override string sceneName => "mcp_day";
}
