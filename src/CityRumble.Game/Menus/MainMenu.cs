/*
 * Switches the menu's panels by button name and keeps the volume and quality display in step with
 * the game's settings. Start seeds the slider from the stored volume; from then on Update copies
 * the slider into the settings every frame. Button presses come in through one method that shows
 * and hides panels, sets the quality level or hands over to the character selection and the full
 * settings panel. The panel and text fields are optional, and a missing one is skipped.
 */
using System.Globalization;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;
using CityRumble.Game.Audio;
using CityRumble.Game.State;

namespace CityRumble.Game.Menus;

/// <summary>
/// The menu's controller: the main panel, the settings, the lost-data confirmation before a new game and
/// the way into the character selection. Every button passes its own name to <see cref="BtnClick"/>.
/// </summary>
public class MainMenu : Behaviour
{
    public GameObject? mainMenu;
    public GameObject? settingPannel;

    /// <summary>The full settings (keys, look, volumes, display), opened from the settings box.</summary>
    public SettingsPanel? settingsPanel;
    public Slider? soundBar;
    public GameObject? selectionPannel;
    public GameObject? lostDataPannel;
    public SoundManger? soundManager;
    public ObjectSelection? selection;
    public Text? systemMemory;

    /// <summary>The quality buttons, lowest first: the one in force is lit.</summary>
    public Image?[] qualityButtons = new Image?[3];

    /// <summary>The volume as a percentage beside the slider.</summary>
    public Text? volumeText;

    public static readonly Color QualityOn = new(0.95f, 0.62f, 0.12f, 1f);
    public static readonly Color QualityOff = new(0.22f, 0.26f, 0.35f, 1f);

    /// <summary>
    /// The level last painted on the buttons. It starts at -1, which matches no button, so the
    /// first Update paints them.
    /// </summary>
    private int shownQuality = -1;

    public override void Start()
    {
        soundManager = FindObjectOfType<SoundManger>();
        Screen.sleepTimeout = Screen.NeverSleep;
        soundManager?.MainMenuSound();
        if (systemMemory is not null)
        {
            systemMemory.text = SystemInfo.systemMemorySize.ToString(CultureInfo.InvariantCulture);
        }

        // Has to happen before the first Update, which writes the slider's value back as the
        // volume and would otherwise replace the stored one.
        soundBar?.SetValueWithoutNotify(GameSettings.masterVolume);
    }

    public override void Update()
    {
        if (soundBar is not null)
        {
            // The slider leads while this menu runs: a volume set elsewhere is overwritten here on
            // the next frame.
            GameSettings.SetMasterVolume(soundBar.value);
            if (volumeText is not null)
            {
                volumeText.text = ((int)MathF.Round(soundBar.value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
            }
        }

        int level = QualitySettings.GetQualityLevel();
        if (level != shownQuality)
        {
            shownQuality = level;
            for (int i = 0; i < qualityButtons.Length; i++)
            {
                if (qualityButtons[i] is { } b)
                {
                    // The array position is the quality level, so the order of the buttons must
                    // match the numbers passed to SetQuality below.
                    b.color = i == level ? QualityOn : QualityOff;
                }
            }
        }
    }

    /// <summary>
    /// The names are matched exactly, case included; an unknown name does nothing.
    /// </summary>
    public void BtnClick(string name)
    {
        switch (name)
        {
            // Only asks for confirmation; nothing is deleted until "btnYes".
            case "btnPlay":
                lostDataPannel?.SetActive(true);
                Click();
                break;
            case "btnYes":
                // Deleted before the selection is reset, since the reset stores fighter 0 and
                // reads the coins again; in the other order it would show the old balance.
                Data.Instance.DeleteData();
                selectionPannel?.SetActive(true);
                mainMenu?.SetActive(false);
                selection?.ResetCameraPos();
                lostDataPannel?.SetActive(false);
                Click();
                break;
            case "btnNo":
                lostDataPannel?.SetActive(false);
                Click();
                break;
            // The same way into the selection as "btnYes", but the stored data is kept.
            case "PlayPrevious":
                selectionPannel?.SetActive(true);
                mainMenu?.SetActive(false);
                Click();
                selection?.ResetCameraPos();
                break;
            case "btnSetting":
                mainMenu?.SetActive(false);
                settingPannel?.SetActive(true);
                Click();
                break;
            // Hides the selection as well as the settings box, so the main panel comes back alone.
            case "btnBackSetting":
                settingPannel?.SetActive(false);
                mainMenu?.SetActive(true);
                selectionPannel?.SetActive(false);
                Click();
                break;
            case "btnMoreSettings":
                settingsPanel?.Open();
                Click();
                break;
            case "HighQuality":
                GameSettings.SetQuality(2);
                Click();
                break;
            case "MidQuality":
                GameSettings.SetQuality(1);
                Click();
                break;
            case "LowQuality":
                GameSettings.SetQuality(0);
                Click();
                break;
            case "btnRateUs":
                Debug.Log("case btnRateUs chouf hna");
                Application.OpenURL(BuildSettings.storePageUrl);
                break;
        }
    }

    private void Click() => soundManager?.BtnClickSound();
}
