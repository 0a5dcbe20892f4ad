using System.Globalization;
using System.Numerics;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.Timing;
using CityRumble.Engine.UI;
using CityRumble.Game.Audio;
using CityRumble.Game.Player;
using CityRumble.Game.State;
using CityRumble.Packages.Ads;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Hud;

/// <summary>
/// The heads-up display of play: health, stamina, ammunition and coins, the pause, help, out-of-ammunition and
/// game-over panels and their buttons, the mini-map and the big map. It holds the ammunition of the store while
/// play runs and puts it back at pause, on the way to the menu and at game over.
/// </summary>
public class GameUI : Behaviour, IRadioPanel
{
    public const float GameOverDelay = 3f;
    public const float MapSizeMin = -1383f;
    public const float MapSizeMax = -200f;

    /// <summary>The player's icon across, in metres, on the mini-map.</summary>
    public const float IconSize = 12f;

    /// <summary>Map units the wheel zooms per notch.</summary>
    public const float WheelZoom = 90f;

    /// <summary>The player's icon on the maps, shared by every display.</summary>
    public static GameObject? instPlayerIcon;

    public Panels panels = new();

    /// <summary>The full settings, opened from the pause panel.</summary>
    public Menus.SettingsPanel? settingsPanel;

    /// <summary>The HUD scale over the canvas of play (its panels kept whole at the largest scale).</summary>
    public CanvasScale? hudScale;

    public MapUI mapUI = new();
    public VehicleUI vehicleUI = new();
    public GameObject? player;
    public GameObject? camera;
    public int gearst;
    public float thisAngle = -150f;

    /// <summary>The state of the vehicle being driven, read by the gauges.</summary>
    public AIVehicle? AIVehicleComponent;
    public Vector3 curPosBigMap;
    public SoundManger? soundManager;

    /// <summary>The gun store shown inside play.</summary>
    public IGunStore? store;
    public GameObject? toturailImg;
    public TouchController? touchControl;
    public Slider? staminaBar;
    public Slider? healthBar;

    /// <summary>The vehicle camera: while it is enabled the player drives.</summary>
    public Behaviour? vehicleCamera;

    /// <summary>Seconds of real time between two pictures of the mini-map: it moves little, and each costs a whole view.</summary>
    public float miniMapInterval = 1f / 20f;

    /// <summary>The notice that progress is not being saved; its <see cref="SaveWarning"/> watcher shows it while the store's writes fail.</summary>
    public GameObject? saveWarning;
    public int temp;
    public bool isRun;
    public bool isRecover = true;

    private float lastStamina = float.NaN;
    private float miniMapWait;

    // The counts are written only when they change: a new string every frame is garbage for nothing.
    private int shownAmmo = int.MinValue;
    private int shownCoins = int.MinValue;

    /// <summary>True while the big map is open.</summary>
    public bool bigMapOpen => panels.bigMap is { activeSelf: true };

    public override void Start()
    {
        toturailImg?.SetActive(false);
        GlobalConstant.ammoCount = Data.Instance.getAmmo();
        Data.Instance.SetAmmo(0);
        soundManager = FindObjectOfType<SoundManger>();
        soundManager?.GamePlay();
        GlobalConstant.isGameOver = false;
        if (mapUI.bigMapView != null)
        {
            curPosBigMap = mapUI.bigMapView.transform.position;
        }

        TakePlayerAndCamera();
        instPlayerIcon = mapUI.playerIcon;
        GlobalConstant.isShootControlOn = false;
        InvokeRepeating(nameof(StaminaRecover), 5f, 5f);
    }

    public override void Update()
    {
        if (panels.AmmoText != null && GlobalConstant.ammoCount != shownAmmo)
        {
            shownAmmo = GlobalConstant.ammoCount;
            panels.AmmoText.text = shownAmmo.ToString(CultureInfo.InvariantCulture);
        }

        if (GlobalConstant.isGameOver && !isRun)
        {
            isRun = true;
            Invoke(nameof(GameOverFunction), GameOverDelay);
            soundManager?.GameOverSoundPlay();
            panels.playerControl?.SetActive(false);
            panels.vehicleControl?.SetActive(false);
            Data.Instance.SetAmmo(GlobalConstant.ammoCount);
        }

        if (healthBar != null)
        {
            healthBar.value = GlobalConstant.playerHealth;
        }

        UpdateStamina();
        panels.ShopButton?.SetActive(GlobalConstant.isOnGunShopingPoint);
        if (GlobalConstant.isAmmoOut)
        {
            GlobalConstant.isAmmoOut = false;
            Debug.Log("isCalling");
            GlobalConstant.isPause = true;
            panels.AmmoOutPannel?.SetActive(true);
            Time.timeScale = 0f;
        }

        int coins = Data.Instance.GetCoins();
        if (panels.money != null && coins != shownCoins)
        {
            shownCoins = coins;
            panels.money.text = coins.ToString(CultureInfo.InvariantCulture);
        }

        Keys();
        if (bigMapOpen)
        {
            ClampBigMap();
            return;
        }

        vehicleCamera ??= TrafficManager.Instance?.vehicleCamera;
        if (vehicleCamera is { isActiveAndEnabled: true })
        {
            if (!GlobalConstant.isGameOver)
            {
                ShowVehicleUI();
                vehicleUI.musicPannel?.SetActive(GlobalConstant.inCar);
                panels.vehicleControl?.SetActive(true);
                panels.playerControl?.SetActive(false);
            }
        }
        else if (!GlobalConstant.isGameOver && !GlobalConstant.isOnGunShopingPoint)
        {
            panels.tachometer?.SetActive(false);
            panels.vehicleControl?.SetActive(false);
            panels.playerControl?.SetActive(true);
        }
    }

    // After the cameras of the frame have moved, so the map turns with this frame's view.
    public override void LateUpdate()
    {
        if (player == null || camera == null)
        {
            TakePlayerAndCamera();
        }

        if (player != null && camera != null && !bigMapOpen)
        {
            ShowMiniMapUI();
        }

        // Drawn on real time, so a paused game still shows where the player stands.
        if (mapUI.miniMapView != null)
        {
            miniMapWait -= Time.unscaledDeltaTime;
            bool draw = miniMapWait <= 0f;
            if (draw)
            {
                miniMapWait = Math.Max(miniMapWait + miniMapInterval, 0f);
            }

            if (mapUI.miniMapView.enabled != draw)
            {
                mapUI.miniMapView.enabled = draw;
            }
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

    /// <summary>The display's buttons, each passing its own name; any other name does nothing.</summary>
#pragma warning disable IDE1006 // the game's own name, which its buttons call
    public void btnClick(string btnName)
#pragma warning restore IDE1006
    {
        switch (btnName)
        {
            case "btnToturail":
                Data.Instance.SetToutial(1);
                toturailImg?.SetActive(false);
                break;
            case "btnPause":
                Time.timeScale = 0f;
                GlobalConstant.isPause = true;
                panels.pausePannel?.SetActive(true);
                Data.Instance.SetAmmo(GlobalConstant.ammoCount);
                AudioListener.volume = 0f;
                break;
            case "btnHelp":
                panels.helpPannel?.SetActive(true);
                panels.mainPannel?.SetActive(false);
                GlobalConstant.isPause = true;
                break;
            case "btnGunShop":
                panels.GunShopPannel?.SetActive(true);
                panels.mainPannel?.SetActive(false);
                store?.GunsResetPostion();
                break;
            case "btnMainMenu":
                Time.timeScale = 1f;
                GlobalConstant.isPause = false;
                Data.Instance.SetAmmo(GlobalConstant.ammoCount);
                panels.pausePannel?.SetActive(false);
                AudioListener.volume = GameSettings.masterVolume;
                LoadingScreen.Load("Menu");
                break;
            case "btnChangeMusicOff":
                vehicleUI.musicOnbtn?.SetActive(true);
                vehicleUI.musicOffbtn?.SetActive(false);
                soundManager?.MusicChange();
                break;
            case "btnRestart":
                Time.timeScale = 1f;
                GlobalConstant.isPause = false;
                AudioListener.volume = GameSettings.masterVolume;
                LoadingScreen.Load(SceneManager.GetActiveScene().buildIndex);
                break;
            case "btnPauseSettings":
                settingsPanel?.Open();
                break;
            case "btnResume":
                Time.timeScale = 1f;
                GlobalConstant.isPause = false;
                panels.pausePannel?.SetActive(false);
                AudioListener.volume = GameSettings.masterVolume;
                break;
            case "btnGotIt":
                panels.helpPannel?.SetActive(false);
                panels.mainPannel?.SetActive(true);
                GlobalConstant.isPause = false;
                break;
            case "btnCancel":
                Debug.Log("click");
                panels.AmmoOutPannel?.SetActive(false);
                Time.timeScale = 1f;
                GlobalConstant.isPause = false;
                break;
            case "btnChangeMusic":
                soundManager?.MusicChange();
                break;
            case "btnWatchVideo":
                Debug.Log("btn watch video chouf hna");
                Advertisements.Instance.ShowRewardedVideo(CompleteMethod);
                GlobalConstant.watchVideo = 6;
                Time.timeScale = 0f;
                break;
        }
    }

    /// <summary>The end of the display's rewarded video: pays and closes the panel only when it was watched.</summary>
    public void CompleteMethod(bool completed, string advertiser)
    {
        Debug.Log("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
        Time.timeScale = 1f;
        if (!completed)
        {
            Debug.LogError("The ad failed to be shown.");
            return;
        }

        InAppsData.RewardedAdWatched();
        GlobalConstant.isPause = false;
        panels.AmmoOutPannel?.SetActive(false);
    }

    /// <summary>Three seconds after the player's death: an advert if one is ready, then the game-over panel.</summary>
    public void GameOverFunction()
    {
        Advertisements.Instance.ShowInterstitial();
        Debug.Log("void ShowINTER GAME OVER chouf hna");
        panels.gameOver?.SetActive(true);
    }

    public static void ShowRewardedAd() => Debug.Log("ShowRewardedAd55");

    /// <summary>The vehicle gauges, once, from the driven vehicle: speed, gear, the tachometer's needle and the shift bar.</summary>
    public void ShowVehicleUI()
    {
        Transform? driven = (vehicleCamera as Cameras.VehicleCamera)?.target;
        AIVehicleComponent = driven != null ? driven.GetComponentInParent<AIVehicle>() : null;
        if (panels.tachometer is { activeSelf: false } tachometer)
        {
            tachometer.SetActive(true);
        }

        IVehicleDrive? drive = AIVehicleComponent != null ? AIVehicleComponent.drive : null;
        int gear = drive?.gear ?? 0;
        float speed = drive is null || !float.IsFinite(drive.speedKmh) ? 0f : MathF.Abs(drive.speedKmh);
        bool automatic = drive is not IGearboxState box || box.automatic;
        bool neutral = drive is IGearboxState b2 ? b2.neutral : gear == 0;

        // The gauges count reverse as gear 0, as a manual box does.
        gearst = Math.Max(0, gear);
        if (vehicleUI.speedText != null)
        {
            string shown = ((int)speed).ToString(CultureInfo.InvariantCulture);
            if (vehicleUI.speedText.text != shown)
            {
                vehicleUI.speedText.text = shown;
            }
        }

        (string text, Color colour) = GearDisplay(automatic, neutral, gearst, speed);
        if (vehicleUI.gearText != null)
        {
            vehicleUI.gearText.text = text;
            vehicleUI.gearText.color = colour;
        }

        float rpm = drive?.rpm ?? 0f;
        thisAngle = NeedleAngle(rpm);
        if (vehicleUI.tachometerNeedle != null)
        {
            vehicleUI.tachometerNeedle.transform.localRotation = QuaternionEx.Euler(0f, 0f, -thisAngle);
        }

        if (vehicleUI.barShiftGUI != null)
        {
            float power = drive is null || !float.IsFinite(drive.shiftPower) ? 0f : drive.shiftPower;
            vehicleUI.barShiftGUI.transform.localScale = new Vector3(power / 100f, 1f, 1f);
        }
    }

    /// <summary>The tachometer needle's angle for an engine speed: 0 rpm at -175, 3500 at 0, the stop at 90.</summary>
    public static float NeedleAngle(float rpm)
    {
        if (!float.IsFinite(rpm))
        {
            rpm = 0f;
        }

        return Math.Clamp((rpm / 20f) - 175f, -180f, 90f);
    }

    /// <summary>The gear as the gauges show it, and its colour; <paramref name="gear"/> 0 is reverse on a manual box.</summary>
    public static (string text, Color colour) GearDisplay(bool automatic, bool neutral, int gear, float speed)
    {
        var green = new Color(0f, 1f, 0f, 1f);
        var red = new Color(1f, 0f, 0f, 1f);
        var white = new Color(1f, 1f, 1f, 1f);
        string number = gear.ToString(CultureInfo.InvariantCulture);
        if (automatic)
        {
            if (gear >= 1 && speed > 1f)
            {
                return (number, green);
            }

            return speed > 1f ? ("R", red) : ("N", white);
        }

        if (neutral)
        {
            return ("N", white);
        }

        return gear != 0 ? (number, green) : ("R", red);
    }

    /// <summary>Places the player's icon and the mini-map camera over the player, turned with the view.</summary>
    public void ShowMiniMapUI()
    {
        if (player == null || camera == null)
        {
            return;
        }

        float ground = mapUI.mapPlane != null ? mapUI.mapPlane.transform.position.Y : 0f;
        Vector3 at = player.transform.position;
        if (instPlayerIcon != null)
        {
            instPlayerIcon.transform.localScale = new Vector3(IconSize, IconSize, 1f);
            instPlayerIcon.transform.rotation = QuaternionEx.Euler(90f, player.transform.eulerAngles.Y, 0f);
            instPlayerIcon.transform.position = new Vector3(at.X, ground + 5f, at.Z);
        }

        if (mapUI.miniMapView != null)
        {
            Transform view = mapUI.miniMapView.transform;
            view.rotation = QuaternionEx.Euler(90f, camera.transform.eulerAngles.Y + 180f, 0f);
            view.position = new Vector3(at.X, ground + 10f, at.Z);
        }
    }

    /// <summary>Opens or closes the big map; time keeps running while it is open.</summary>
    public void ShowBigMap(bool active)
    {
        GlobalConstant.isPause = active;
        if (mapUI.bigMapView != null)
        {
            mapUI.bigMapView.transform.position = curPosBigMap;
        }

        mapUI.bigMapViewCamera?.SetActive(active);
        panels.bigMap?.SetActive(active);
        panels.miniMap?.SetActive(!active);
        panels.tachometer?.SetActive(!active);
        panels.playerControl?.SetActive(!active);
        panels.vehicleControl?.SetActive(!active);
        panels.Staminapannel?.SetActive(!active);
    }

    /// <summary>Zooms the big map; the display keeps the size within its range while the map is open.</summary>
    public void MapSize(float value)
    {
        if (mapUI.bigMapView != null)
        {
            mapUI.bigMapView.orthographicSize += value;
        }
    }

    void IRadioPanel.ShowRadioOn(int track)
    {
        vehicleUI.musicOffbtn?.SetActive(false);
        vehicleUI.musicOnbtn?.SetActive(true);
        temp = track;
    }

    private void ClampBigMap()
    {
        if (mapUI.bigMapView != null)
        {
            mapUI.bigMapView.orthographicSize = Math.Clamp(mapUI.bigMapView.orthographicSize, MapSizeMin, MapSizeMax);

            // The icon keeps its size on screen at every zoom.
            if (instPlayerIcon != null)
            {
                float across = IconSize * MathF.Abs(mapUI.bigMapView.orthographicSize) / 100f;
                instPlayerIcon.transform.localScale = new Vector3(across, across, 1f);
            }
        }
    }

    private void UpdateStamina()
    {
        if (staminaBar == null)
        {
            return;
        }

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

    // The keyboard's ways into the panels: Escape or P pause (and resume), M the big map, the wheel zooms it.
    private void Keys()
    {
        if (Menus.SettingsPanel.anyOpen)
        {
            return;
        }

        bool pauseKey = Actions.Pressed(InputAction.Pause);
        bool mapKey = Actions.Pressed(InputAction.Map);
        if (GlobalConstant.isGameOver || Advertisements.anyShowing)
        {
            return;
        }

        if (bigMapOpen)
        {
            if (mapKey || pauseKey)
            {
                ShowBigMap(false);
            }
            else if (Input.mouseScrollDelta.Y != 0f)
            {
                MapSize(Input.mouseScrollDelta.Y * WheelZoom);
            }

            return;
        }

        bool pauseShown = panels.pausePannel is { activeSelf: true };
        // A shop or the video store open over play has paused it already; Escape does not pause it again under them.
        bool otherPanel = panels.helpPannel is { activeSelf: true } || panels.AmmoOutPannel is { activeSelf: true } || panels.GunShopPannel is { activeSelf: true }
            || (GlobalConstant.isPause && !pauseShown);
        if (pauseKey)
        {
            if (pauseShown)
            {
                btnClick("btnResume");
            }
            else if (!otherPanel)
            {
                btnClick("btnPause");
            }
        }
        else if (mapKey && !pauseShown && !otherPanel && panels.bigMap != null)
        {
            ShowBigMap(true);
        }
    }

    private void TakePlayerAndCamera()
    {
        Engine.Rendering.Camera? view = TrafficManager.Instance?.playerCamera;
        if (view == null)
        {
            return;
        }

        camera = view.gameObject;
        if (view.GetComponent<Cameras.PlayerCamera>()?.target is { } target)
        {
            player = target.gameObject;
        }
    }

    /// <summary>The display's panels and texts, as the scene sets them.</summary>
    public sealed class Panels
    {
        public GameObject? tachometer;
        public GameObject? miniMap;
        public GameObject? bigMap;
        public GameObject? vehicleControl;
        public GameObject? playerControl;
        public GameObject? gameOver;
        public GameObject? pausePannel;
        public GameObject? loadingPannel;
        public GameObject? GunShopPannel;
        public GameObject? ShopButton;
        public GameObject? AmmoOutPannel;
        public Text? AmmoText;
        public Text? money;
        public GameObject? Staminapannel;
        public GameObject? mainPannel;
        public GameObject? helpPannel;
    }

    /// <summary>The map views.</summary>
    public sealed class MapUI
    {
        public GameObject? playerIcon;
        public Engine.Rendering.Camera? miniMapView;
        public Engine.Rendering.Camera? bigMapView;
        public GameObject? mapPlane;
        public GameObject? bigMapViewCamera;
    }

    /// <summary>The vehicle gauges and the car radio's buttons.</summary>
    public sealed class VehicleUI
    {
        public Image? tachometerNeedle;
        public Image? barShiftGUI;
        public Text? speedText;
        public Text? gearText;
        public GameObject? musicOffbtn;
        public GameObject? musicOnbtn;
        public GameObject? musicPannel;
    }
}
