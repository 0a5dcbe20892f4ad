namespace CityRumble.Game.Bot;

/// <summary>
/// How much the bot likes each button of the menus and panels, and where the buttons lead: a button that
/// leads to a scene or panel not seen yet is liked much more, so that every one is reached.
/// </summary>
public static class BotChoices
{
    /// <summary>The buttons of the display of play, pressed by the play goals rather than by the panel chooser.</summary>
    public static readonly HashSet<string> PlayButtons = new(StringComparer.Ordinal)
    {
        "btnPause", "btnHelp", "btnMap", "btnGunShop", "btnInGamePannel", "BtnWatchVideoPannel", "btnChangeMusic",
        "btnChangeMusicOff", "btnGetIn", "btnGetOut", "btnSteerLeft", "btnSteerRight", "btnThrottle", "btnBrake",
    };

    /// <summary>Never pressed: it leaves the game for a web page.</summary>
    public static readonly HashSet<string> Avoided = new(StringComparer.Ordinal) { "privacypolicy", "btnRateNow", "btnRateUs" };

    /// <summary>The buttons that close a panel or go back: liked more the longer the bot has been in the panels.</summary>
    public static readonly HashSet<string> Exits = new(StringComparer.Ordinal)
    {
        "btnBackSetting", "CancelBtn", "btnNo", "btnResume", "btnGotIt", "btnCloseMap", "btnCancel", "btnCloseShop",
        "btnClose", "btnNotNow", "btnOk", "btnErrorOk", "ExitButton", "btnCloseAd",
    };

    private static readonly Dictionary<string, (float weight, string? leadsTo)> Table = new(StringComparer.Ordinal)
    {
        // The consent question and the main menu.
        ["personalized"] = (1f, "MainMenuPannel"),
        ["nonpersonalized"] = (1f, "MainMenuPannel"),
        ["PlayPrevious"] = (4f, "SelectionPannel"),
        ["btnPlay"] = (1f, "lostDataPannel"),
        ["btnSetting"] = (1f, "SettingPannel"),
        ["btnYes"] = (1f, "SelectionPannel"),
        ["btnNo"] = (1f, null),

        // The settings.
        ["LowQuality"] = (0.6f, null),
        ["MidQuality"] = (0.6f, null),
        ["HighQuality"] = (0.6f, null),
        ["btnBackSetting"] = (2f, null),

        // The selection of a fighter and its not-enough-coins question.
        // Looking through the fighters leads to a locked one, whose Buy asks for coins the player may not have.
        ["PreviousButton"] = (1.2f, "errorPannel"),
        ["nextButton"] = (1.5f, "errorPannel"),
        ["Buy"] = (1f, "errorPannel"),
        ["SelectBtn"] = (3f, "loadingPannel"),
        ["BtnWatchVideo"] = (1f, "AdRewardedVideo"),
        ["CancelBtn"] = (1f, null),

        // The intro and the tutorial's guide.
        ["SkipButton"] = (2f, null),
        ["ContinueButton"] = (3f, null),
        ["skipBtn"] = (1f, null),
        ["ExitButton"] = (1f, null),
        ["btnToturail"] = (2f, null),

        // The pause, help and map panels and the out-of-ammunition question.
        ["btnResume"] = (4f, null),
        ["btnRestart"] = (1f, "loadingScreen"),
        ["btnMainMenu"] = (0.7f, "Menu"),
        ["btnGotIt"] = (1f, null),
        ["btnCloseMap"] = (1f, null),
        ["btnWatchVideo"] = (1f, "AdRewardedVideo"),
        ["btnCancel"] = (1f, null),

        // The stores.
        ["btnCloseShop"] = (1.5f, null),
        ["btnAmmo0"] = (1f, "PurchaseMsg"),
        ["btnAmmo1"] = (0.5f, "NotEnoghMoneyPannel"),
        ["btnAmmo2"] = (0.5f, null),
        ["btnHealth"] = (0.7f, "PlayerHeatlhNofiy"),
        ["btnClose"] = (1.2f, null),
        ["btnNotNow"] = (1f, null),
        ["btnContinue"] = (1f, null),
        ["btnOk"] = (2f, null),
        ["btnErrorOk"] = (2f, null),

        // Our own adverts.
        ["btnCloseAd"] = (5f, null),
    };

    /// <summary>A button's weight: from the table (a button not in it gets a little), much more when it leads somewhere unseen.</summary>
    public static float Weight(string button, Func<string, bool> seen, double inPanels = 0)
    {
        if (Exits.Contains(button) && inPanels > 4)
        {
            return Weight(button, seen) * (float)(1 + ((inPanels - 4) / 2));
        }

        if (Avoided.Contains(button))
        {
            return 0f;
        }

        if (!Table.TryGetValue(button, out (float weight, string? leadsTo) e))
        {
            return 0.7f;
        }

        return e.leadsTo is { } to && !seen(to) ? e.weight * 6f : e.weight;
    }
}
