using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.UI;
using CityRumble.Game.Audio;
using CityRumble.Game.Player;
using CityRumble.Game.State;

namespace CityRumble.Game.Hud;

/// <summary>
/// The heads-up display of play: the health and stamina bars and the coin count; it starts the play
/// music and drains stamina while the player sprints, giving it back every five seconds.
/// </summary>
public class GameUI : Behaviour
{
    public Panels panels = new();
    public SoundManger? soundManager;
    public GameObject? toturailImg;
    public TouchController? touchControl;
    public Slider? staminaBar;
    public Slider? healthBar;

    /// <summary>The notice that progress is not being saved, shown while the store's writes fail.</summary>
    public GameObject? saveWarning;
    public int temp;
    public bool isRun;
    public bool isRecover = true;

    private float lastStamina = float.NaN;

    // The counts are written only when they change: a new string every frame is garbage for nothing.
    private int shownAmmo = int.MinValue;
    private int shownCoins = int.MinValue;

    public override void Start()
    {
        toturailImg?.SetActive(false);
        soundManager = FindObjectOfType<SoundManger>();
        soundManager?.GamePlay();
        GlobalConstant.isGameOver = false;
        GlobalConstant.isShootControlOn = false;
        InvokeRepeating(nameof(StaminaRecover), 5f, 5f);
    }

    public override void Update()
    {
        if (panels.AmmoText != null && GlobalConstant.ammoCount != shownAmmo)
        {
            shownAmmo = GlobalConstant.ammoCount;
            panels.AmmoText.text = shownAmmo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (healthBar != null)
        {
            healthBar.value = GlobalConstant.playerHealth;
        }

        if (staminaBar != null)
        {
            // A value written from outside (the automation, a test) moves the bar, so the two never disagree.
            if (GlobalConstant.playerStamina != lastStamina && !float.IsNaN(lastStamina))
            {
                staminaBar.value = GlobalConstant.playerStamina;
            }

            GlobalConstant.playerStamina = staminaBar.value;

            // Per frame, as the bar was tuned: a sprint at 60 frames a second costs 12 a second.
            if (GlobalConstant.isFastRunnig)
            {
                if (staminaBar.value >= 0f)
                {
                    staminaBar.value -= 0.2f;
                }

                if (staminaBar.value < 50f && isRecover)
                {
                    isRecover = false;
                    soundManager?.BreathingSoundPlay();
                    Debug.Log("SoundPlay");
                }
            }

            lastStamina = GlobalConstant.playerStamina;
        }

        panels.ShopButton?.SetActive(GlobalConstant.isOnGunShopingPoint);
        bool failing = Engine.Storage.PlayerPrefs.Current.isSaveFailing;
        if (saveWarning != null && saveWarning.activeSelf != failing)
        {
            saveWarning.SetActive(failing);
        }

        int coins = Data.Instance.GetCoins();
        if (panels.money != null && coins != shownCoins)
        {
            shownCoins = coins;
            panels.money.text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void StaminaRecover()
    {
        if (staminaBar == null || GlobalConstant.isFastRunnig || staminaBar.value >= 100f)
        {
            return;
        }

        staminaBar.value += 10f;
        GlobalConstant.playerStamina = lastStamina = staminaBar.value;
        if (staminaBar.value > 50f)
        {
            if (soundManager?.BreathingSource is { } breathing && breathing.volume > 0f)
            {
                breathing.volume -= 0.3f;
            }

            Debug.Log("SoundStop");
        }
    }

    /// <summary>The display's panels and texts, as the scene sets them.</summary>
    public sealed class Panels
    {
        public GameObject? playerControl;
        public GameObject? ShopButton;
        public Text? AmmoText;
        public Text? money;
        public GameObject? Staminapannel;
        public GameObject? mainPannel;
    }
}
