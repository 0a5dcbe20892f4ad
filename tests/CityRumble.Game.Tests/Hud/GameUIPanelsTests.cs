/*
 * Runs the in-game display in a small "GamePlay" scene and checks its buttons, panels, timers and
 * maps. The constructor registers the scenes, and Start stores the ammunition, loads the play
 * scene and runs one frame, so each test that uses the display calls it first. Tests then press
 * buttons or keys, or set the GlobalConstant flags that the display watches, and advance the clock
 * frame by frame. Pausing works through static state such as Time.timeScale and
 * AudioListener.volume, which Dispose puts back.
 */
using System.Numerics;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Timing;
using CityRumble.Engine.UI;
using CityRumble.Game.Audio;
using CityRumble.Game.Building;
using CityRumble.Game.Content;
using CityRumble.Game.Hud;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Packages.Ads;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Hud;

/// <summary>The display's buttons, panels, game over, the out-of-ammunition offer and the maps, in a small play scene.</summary>
public sealed class GameUIPanelsTests : IDisposable
{
    /// <summary>
    /// Sixty frames make one second at time scale 1, which is how the frame counts below turn into
    /// times.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly GameDriver driver = new(seed: 5);
    private readonly InMemoryPrefs prefs = new();
    /// <summary>
    /// Names of the scenes loaded after the one Start loads itself, in order.
    /// </summary>
    private readonly List<string> loads = [];
    /// <summary>
    /// Filled by the scene's builder, so null until Start has run. A reload of "GamePlay" runs the
    /// builder again and points these fields at the new objects.
    /// </summary>
    private GameUI ui = null!;
    private SoundManger sound = null!;
    private GameObject controls = null!;

    private World world => driver.world;

    /// <summary>
    /// Only registers what each scene builds. "Menu" is left empty, as the tests need no more than
    /// a scene to leave for.
    /// </summary>
    public GameUIPanelsTests()
    {
        GlobalConstant.ResetForTests();
        AudioListener.volume = 1f;
        world.AddScene("Menu", _ => { });
        world.AddScene("GamePlay", _ =>
        {
            sound = SoundManger.Create(SoundBank.Shared);
            Transform canvas = UIFactory.Canvas("Canvas").transform;
            controls = new GameObject("Controls", canvas);
            ui = HudBuilder.Build(canvas, controls);
        });
    }

    /// <summary>
    /// Several tests end with time or sound stopped. Both values are static, so the next test would
    /// start frozen or silent without this.
    /// </summary>
    public void Dispose()
    {
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        prefs.Dispose();
        driver.Dispose();
    }

    /// <summary>
    /// The order matters: the count must be in the store before the scene loads, because the
    /// display moves it into play. The handler is added after the load, which keeps that first load
    /// out of the list. The closing frame lets the new objects run once.
    /// </summary>
    private void Start(int storedAmmo = 5)
    {
        prefs.Store.SetInt("Ammo", storedAmmo);
        world.LoadSceneNow("GamePlay");
        world.sceneLoaded += s => loads.Add(s.name);
        driver.Frame(Dt);
    }

    private void Frames(int n) => driver.RunFrames(n, Dt);

    private bool Logged(string message) => prefs.Log.Entries.Any(e => e.Message == message);

    [Fact]
    public void The_stored_ammunition_moves_into_play_and_the_store_holds_none_meanwhile()
    {
        Start(storedAmmo: 7);
        Assert.Equal(7, GlobalConstant.ammoCount);
        // With -1 as the default, a stored 0 can be told from a missing key.
        Assert.Equal(0, prefs.Store.GetInt("Ammo", -1));
        Assert.Equal("7", ui.panels.AmmoText!.text);
        Assert.False(ui.panels.pausePannel!.activeSelf);
        Assert.False(ui.panels.gameOver!.activeSelf);
        Assert.False(ui.toturailImg!.activeSelf);
    }

    /// <summary>
    /// The count is changed between pausing and resuming so that the two copies differ: 12 in the
    /// store, 3 in play. Both must survive the resume, which shows that it neither reads the store
    /// nor writes to it.
    /// </summary>
    [Fact]
    public void Pause_stops_time_and_sound_and_stores_the_ammunition_and_resume_does_not_reload_it()
    {
        Start();
        GlobalConstant.ammoCount = 12;
        Press("btnPause");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(GlobalConstant.isPause);
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(ui.panels.pausePannel!.activeInHierarchy);
        Assert.Equal(12, prefs.Store.GetInt("Ammo", -1));

        GlobalConstant.ammoCount = 3;
        Press("btnResume");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(GlobalConstant.isPause);
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(ui.panels.pausePannel.activeSelf);
        Assert.Equal(3, GlobalConstant.ammoCount);
        Assert.Equal(12, prefs.Store.GetInt("Ammo", -1));
    }

    /// <summary>
    /// Pausing stores 4, then the count in play becomes 9. The menu button writes the 9 back before
    /// leaving, whereas restarting does not, so the new level starts with the stored 4.
    /// </summary>
    [Theory]
    [InlineData("btnMainMenu", "Menu", 9)]
    [InlineData("btnRestart", "GamePlay", 4)] // the count of the last write-back, not the one in play
    public void Leaving_from_the_pause_panel_loads_the_scene_with_time_running(string button, string scene, int stored)
    {
        Start();
        GlobalConstant.ammoCount = 4;
        Press("btnPause");
        GlobalConstant.ammoCount = 9;
        Press(button);
        driver.Frame(Dt);
        Assert.Equal([scene], loads);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(GlobalConstant.isPause);
        Assert.Equal(1f, AudioListener.volume);
        // The place to look differs because loading the play scene moves the stored count into
        // play and leaves 0 behind, while the menu leaves the store alone.
        if (scene == "GamePlay")
        {
            Assert.Equal(stored, GlobalConstant.ammoCount);
        }
        else
        {
            Assert.Equal(stored, prefs.Store.GetInt("Ammo", -1));
        }
    }

    /// <summary>
    /// Names are matched exactly, so a change of case or a leading space is enough to make a click
    /// do nothing.
    /// </summary>
    [Theory]
    [InlineData("btnpause")]
    [InlineData("BtnResume")]
    [InlineData(" btnPause")]
    [InlineData("")]
    [InlineData("btnPlay")]
    public void Any_other_name_does_nothing(string name)
    {
        Start();
        ui.btnClick(name);
        driver.Frame(Dt);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(GlobalConstant.isPause);
        Assert.False(ui.panels.pausePannel!.activeSelf);
        Assert.Empty(loads);
    }

    [Fact]
    public void Help_hides_the_display_with_time_running_and_got_it_brings_it_back()
    {
        Start();
        Press("btnHelp");
        Assert.True(ui.panels.helpPannel!.activeSelf);
        Assert.False(ui.panels.mainPannel!.activeSelf);
        Assert.True(GlobalConstant.isPause);
        // Unlike the pause panel, help sets isPause but leaves the clock running.
        Assert.Equal(1f, Time.timeScale);
        Assert.NotNull(ui.panels.helpPannel.GetComponent<HelpText>());
        Press("btnGotIt");
        Assert.False(ui.panels.helpPannel.activeSelf);
        Assert.True(ui.panels.mainPannel.activeSelf);
        Assert.False(GlobalConstant.isPause);
    }

    [Fact]
    public void The_tutorial_picture_is_marked_seen()
    {
        Start();
        // The picture starts hidden, and Press finds just the buttons that are active in the
        // hierarchy.
        ui.toturailImg!.SetActive(true);
        Press("btnToturail");
        Assert.Equal(1, prefs.Store.GetInt("Toturial", 0));
        Assert.False(ui.toturailImg.activeSelf);
    }

    [Fact]
    public void Death_plays_the_sound_hides_the_controls_and_stores_at_once_then_the_panel_comes_3_s_later_and_waits_while_time_stands_still()
    {
        Start();
        GlobalConstant.ammoCount = 8;
        GlobalConstant.isGameOver = true;
        // The display notices the flag when a frame runs; setting it does nothing by itself.
        driver.Frame(Dt);
        Assert.Same(sound.S_GameOver, sound.sourcePlaying!.clip);
        Assert.False(controls.activeSelf);
        Assert.Equal(8, prefs.Store.GetInt("Ammo", -1));

        // A stopped clock holds the staging.
        Time.timeScale = 0f;
        // More than six seconds' worth of frames, yet no scaled time passes and the 3 s delay gets
        // no shorter.
        Frames(400);
        Assert.False(ui.panels.gameOver!.activeSelf);
        Time.timeScale = 1f;

        // 170 frames come to about 2.83 s, just short of the delay. The next 15 bring it to about
        // 3.08 s, just past it.
        Frames(170);
        Assert.False(ui.panels.gameOver.activeSelf);
        Frames(15);
        Assert.True(ui.panels.gameOver.activeSelf);
        Assert.True(Logged("void ShowINTER GAME OVER chouf hna"));

        // The staging happens once: the controls stay hidden and the panel is not asked for again.
        Assert.False(controls.activeSelf);
        // isGameOver is still true after all these frames, so a single entry shows that the flag
        // does not set off the staging again.
        Assert.Single(prefs.Log.Entries, e => e.Message == "void ShowINTER GAME OVER chouf hna");
    }

    /// <summary>
    /// The time is 0.2 s for each letter plus 2 s. "GO" gives 0.4 + 2 = 2.4 s, and an empty message
    /// goes straight to the 2 s wait.
    /// </summary>
    [Theory]
    [InlineData(HudBuilder.GameOverMessage, 6f)]
    [InlineData("", 2f)]
    [InlineData("GO", 2.4f)]
    public void The_message_is_typed_at_a_letter_a_fifth_of_a_second_and_the_level_reloads_2_s_after_the_last(string message, float reloadAfter)
    {
        Start();
        Text label = ui.panels.gameOver!.transform.Find("GameOverText")!.GetComponent<Text>()!;
        // Set while the panel is still hidden, because showing it clears the label and starts the
        // typing.
        label.text = message;
        ui.panels.gameOver.SetActive(true);
        driver.Frame(Dt);
        float shown = world.time.time;
        Assert.True(label.text.Length <= 1);
        // Shorter messages have no second letter to wait for, and slicing two characters from them
        // would throw.
        if (message.Length >= 2)
        {
            Frames(12); // 0.2 s
            Assert.Equal(message[..2], label.text);
        }

        driver.RunUntil(() => loads.Count > 0, "a scene to load", 10f, Dt);

        Assert.Equal(["GamePlay"], loads);
        // Measured in game time from the frame after the panel was shown; the margin of 0.05 s is
        // three frames.
        Assert.InRange(world.time.time - shown, reloadAfter - 0.05f, reloadAfter + 0.05f);
    }

    [Fact]
    public void The_typing_stands_still_at_time_scale_0_and_does_not_start_again_when_the_panel_is_shown_again()
    {
        Start();
        Text label = ui.panels.gameOver!.transform.Find("GameOverText")!.GetComponent<Text>()!;
        ui.panels.gameOver.SetActive(true);
        Frames(31); // half a second: three letters
        string typed = label.text;
        // Compared by the length actually typed, so a letter arriving a frame early or late does
        // not matter.
        Assert.Equal(HudBuilder.GameOverMessage[..typed.Length], typed);
        Time.timeScale = 0f;
        // Ten seconds of frames, longer than the whole message and its wait would take if the
        // typing ignored the time scale.
        Frames(600);
        Assert.Equal(typed, label.text);
        Assert.Empty(loads);
        Time.timeScale = 1f;
        ui.panels.gameOver.SetActive(false);
        ui.panels.gameOver.SetActive(true);
        Frames(13);
        // Had the typing begun again, 13 frames would have left a letter or two, and the text
        // could not start with what was there before.
        Assert.StartsWith(typed, label.text, StringComparison.Ordinal);
        Assert.Equal(HudBuilder.GameOverMessage[..label.text.Length], label.text);
    }

    [Fact]
    public void Running_out_of_ammunition_pauses_and_offers_the_video_once()
    {
        Start();
        GlobalConstant.isAmmoOut = true;
        driver.Frame(Dt);
        // The display clears the flag as it opens the panel, so one shortage leads to one offer
        // and cancelling does not bring it straight back.
        Assert.False(GlobalConstant.isAmmoOut);
        Assert.True(Logged("isCalling"));
        Assert.True(GlobalConstant.isPause);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(ui.panels.AmmoOutPannel!.activeSelf);

        Press("btnCancel");
        Assert.True(Logged("click"));
        Assert.False(ui.panels.AmmoOutPannel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(GlobalConstant.isPause);
    }

    /// <summary>
    /// Time starts again in both cases. Without a full viewing, though, no rounds are paid, the
    /// panel stays open, isPause stays set and an error is logged.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_video_pays_ten_rounds_and_closes_the_panel_only_when_watched(bool watched)
    {
        Start();
        var source = new FixedSource(watched);
        // Put in before the button is clicked, so that the request for a video reaches this
        // source.
        Advertisements.Instance.UseSource(source);
        GlobalConstant.ammoCount = 0;
        GlobalConstant.watchVideo = 2;
        GlobalConstant.isAmmoOut = true;
        driver.Frame(Dt);
        ui.btnClick("btnWatchVideo");
        Assert.Equal(6, GlobalConstant.watchVideo);
        // Time still stands right after the click and runs again within the next two frames.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Logged("btn watch video chouf hna"));
        Frames(2);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Logged("Closed rewarded from: Fixed -> Completed " + (watched ? "True" : "False")));
        Assert.Equal(watched ? 10 : 0, GlobalConstant.ammoCount);
        Assert.Equal(!watched, ui.panels.AmmoOutPannel!.activeSelf);
        Assert.Equal(!watched, GlobalConstant.isPause);
        Assert.Equal(!watched, prefs.Log.Entries.Any(e => e.Message == "The ad failed to be shown." && e.Level == Engine.Diagnostics.LogLevel.Error));
    }

    /// <summary>
    /// Escape and P both toggle the same panel, so one is used to open it and the other to close
    /// it.
    /// </summary>
    [Fact]
    public void Escape_and_P_open_and_close_the_pause_panel_and_M_the_map_where_the_wheel_zooms()
    {
        Start();
        Key(KeyCode.Escape);
        Assert.True(ui.panels.pausePannel!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Key(KeyCode.P);
        Assert.False(ui.panels.pausePannel.activeSelf);
        Assert.Equal(1f, Time.timeScale);

        Key(KeyCode.M);
        Assert.True(ui.bigMapOpen);
        Assert.True(GlobalConstant.isPause);
        Assert.Equal(1f, Time.timeScale);

        // The map takes the keys: Escape closes it rather than pausing over it.
        float size = ui.mapUI.bigMapView!.orthographicSize;
        world.input.mouseScrollDelta = new Vector2(0f, -2f);
        driver.Frame(Dt);
        // The scroll is added with its sign: -2 lowers the size by twice WheelZoom. Map sizes are
        // negative here, so lowering one takes it further from zero.
        Assert.Equal(size - (2f * GameUI.WheelZoom), ui.mapUI.bigMapView.orthographicSize, 2);
        Key(KeyCode.Escape);
        Assert.False(ui.bigMapOpen);
        Assert.False(ui.panels.pausePannel.activeSelf);
        Assert.False(GlobalConstant.isPause);
    }

    /// <summary>
    /// The last row shows the sum: the map opens at -200, and -300 more gives -500, which is within
    /// the range. The other two overshoot and are brought back to the nearer end when the next
    /// frame runs.
    /// </summary>
    [Theory]
    [InlineData(-5000f, GameUI.MapSizeMin)]
    [InlineData(5000f, GameUI.MapSizeMax)]
    [InlineData(-300f, -500f)]
    public void The_big_map_zoom_is_kept_within_its_range_every_frame_it_is_open(float by, float after)
    {
        Start();
        ui.ShowBigMap(true);
        driver.Frame(Dt);
        ui.MapSize(by);
        driver.Frame(Dt);
        Assert.Equal(after, ui.mapUI.bigMapView!.orthographicSize, 2);
    }

    [Fact]
    public void The_big_map_opens_on_the_player_after_a_pan_and_keeps_its_zoom()
    {
        Start();
        GameObject icon = GameUI.instPlayerIcon!;
        Assert.Same(ui.mapUI.playerIcon, icon);
        Assert.True(ui.panels.miniMap!.activeSelf);
        Vector3 start = ui.mapUI.bigMapView!.transform.position;
        // Placed 5 below the view, to show that centring takes x and z from the icon and keeps the
        // view's own height.
        icon.transform.position = new Vector3(40f, start.Y - 5f, -30f);

        ui.ShowBigMap(true);
        Assert.False(ui.panels.miniMap.activeSelf);
        Assert.False(controls.activeSelf);
        Assert.False(ui.panels.Staminapannel!.activeSelf);
        Assert.Equal(new Vector3(40f, start.Y, -30f), ui.mapUI.bigMapView.transform.position);

        MoveMap drag = ui.panels.bigMap!.GetComponentInChildren<MoveMap>()!;
        drag.OnPointerDown(null!);
        drag.Pan(2f, -1f);
        drag.Pan(1f, 0f);
        // The two pans add up to (3, -1) and move the view by (-75, +25), which is 25 units per
        // step against the direction of the drag.
        Assert.Equal(new Vector3(40f - 75f, start.Y, -30f + 25f), ui.mapUI.bigMapView.transform.position);
        ui.MapSize(-400f);
        driver.Frame(Dt);
        ui.ShowBigMap(false);
        Assert.True(ui.panels.miniMap.activeSelf);
        Assert.True(controls.activeSelf);
        Assert.False(GlobalConstant.isPause);

        ui.ShowBigMap(true);
        // The pan is dropped and the view is back over the icon, but the zoom of 400 below
        // MapSizeMax is kept.
        Assert.Equal(new Vector3(40f, start.Y, -30f), ui.mapUI.bigMapView.transform.position);
        Assert.Equal(GameUI.MapSizeMax - 400f, ui.mapUI.bigMapView.orthographicSize, 2);

        // Without an icon the map opens where it started.
        ui.ShowBigMap(false);
        // The icon is held in a static field, so it is cleared there and not on the ui object.
        GameUI.instPlayerIcon = null;
        ui.ShowBigMap(true);
        Assert.Equal(start, ui.mapUI.bigMapView.transform.position);
    }

    [Fact]
    public void The_mini_map_sits_over_the_player_turned_with_the_camera_and_the_icon_with_the_player()
    {
        Start();
        var player = new GameObject("Fighter");
        player.transform.position = new Vector3(12f, 0.5f, -7f);
        // Player and camera get different headings, 30 and 75 degrees, so that a mix-up between
        // the two would show. The camera's pitch of 10 must have no effect on the map.
        player.transform.rotation = QuaternionEx.Euler(0f, 30f, 0f);
        var cam = new GameObject("View");
        cam.transform.rotation = QuaternionEx.Euler(10f, 75f, 0f);
        ui.player = player;
        ui.camera = cam;
        driver.Frame(Dt);
        Transform icon = GameUI.instPlayerIcon!.transform;
        Transform view = ui.mapUI.miniMapView!.transform;
        Assert.Equal(new Vector3(12f, HudBuilder.MapPlaneHeight + 5f, -7f), icon.position);
        // The view hangs 5 above the icon, which itself sits 5 above the map plane, so looking
        // down it sees both.
        Assert.Equal(new Vector3(12f, HudBuilder.MapPlaneHeight + 10f, -7f), view.position);
        Assert.Equal(30f, icon.eulerAngles.Y, 1);
        // 255 is the camera's 75 plus a half turn. The negative size checked below turns the
        // picture round as well, and the two cancel out.
        Assert.Equal(255f, view.eulerAngles.Y, 1);

        // Looking straight down, with the view's heading at the top of the turned picture.
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitZ, view.rotation).Y, 3);
        Assert.True(ui.mapUI.miniMapView.orthographicSize < 0f);
    }

    /// <summary>
    /// At 15 frames a second each frame lasts longer than a twentieth of a second, so every one is
    /// drawn. At 60 it is about every third.
    /// </summary>
    [Theory]
    [InlineData(60, 20)]
    [InlineData(144, 20)]
    [InlineData(15, 15)]
    public void The_mini_map_is_drawn_twenty_times_a_second_at_most_whatever_the_frame_rate(int fps, int drawn)
    {
        Start();
        int count = 0;
        // Runs one second of frames and counts those that end with the map's camera enabled. The
        // margin of one allows for where in the cycle the second begins.
        driver.RunFrames(fps, 1f / fps, afterEach: _ => count += ui.mapUI.miniMapView!.enabled ? 1 : 0);

        Assert.InRange(count, drawn - 1, drawn + 1);
    }

    [Fact]
    public void The_shop_button_shows_only_on_a_gun_shop_point_and_the_on_foot_controls_are_left_there()
    {
        Start();
        Assert.False(ui.panels.ShopButton!.activeSelf);
        GlobalConstant.isOnGunShopingPoint = true;
        // Hidden by hand to show that the display does not switch the controls back on while the
        // player stands on the point; it does so in the first frame after leaving it.
        controls.SetActive(false);
        driver.Frame(Dt);
        Assert.True(ui.panels.ShopButton.activeSelf);
        Assert.False(controls.activeSelf);
        Press("btnGunShop");
        Assert.True(ui.panels.GunShopPannel!.activeSelf);
        Assert.False(ui.panels.mainPannel!.activeSelf);
        GlobalConstant.isOnGunShopingPoint = false;
        driver.Frame(Dt);
        Assert.True(controls.activeSelf);
    }

    [Fact]
    public void The_help_overlay_has_its_four_lines_in_order()
    {
        Assert.Equal(
            ["Move mouse to move look-at point", "Use up and down arrows to change height", "Left-drag to orbit camera", "Right-drag to zoom camera"],
            HelpText.Lines);
    }

    [Fact]
    public void Every_button_of_the_display_carries_the_name_it_passes()
    {
        Start();
        string[] names = ["btnPause", "btnHelp", "btnResume", "btnRestart", "btnMainMenu", "btnGotIt", "btnCancel", "btnWatchVideo", "btnGunShop", "btnToturail", "btnChangeMusic", "btnChangeMusicOff"];
        // Searches hidden panels too, and Single also requires each name to be unique in the
        // scene. The name on the object and the argument passed to btnClick must match, because
        // btnClick goes by the argument.
        foreach (string name in names)
        {
            Button button = world.AllObjects().Single(g => g.name == name).GetComponent<Button>()!;
            UICall call = Assert.Single(button.onClick.boundCalls);
            Assert.Equal(nameof(GameUI.btnClick), call.methodName);
            Assert.Equal(name, call.argument);
        }
    }

    [Fact]
    public void ShowRewardedAd_only_writes_its_line()
    {
        Start();
        GameUI.ShowRewardedAd();
        Assert.True(Logged("ShowRewardedAd55"));
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Goes through the Button component, so the binding is tested along with the action. Single
    /// throws if no active button has the name or if several do. One frame runs afterwards, so its
    /// effects are already in place on return.
    /// </summary>
    private void Press(string name)
    {
        GameObject button = world.AllObjects().Single(g => g.name == name && g.activeInHierarchy);
        button.GetComponent<Button>()!.Press();
        driver.Frame(Dt);
    }

    /// <summary>
    /// Held for one frame and released for another, so a second press of the same key counts as
    /// new. Each call therefore advances the game by two frames.
    /// </summary>
    private void Key(KeyCode key)
    {
        world.input.SetKey(key, true);
        driver.Frame(Dt);
        world.input.SetKey(key, false);
        driver.Frame(Dt);
    }

    /// <summary>
    /// Is ready at once and calls back during the request itself, with the outcome fixed by the
    /// constructor, so no test waits for a video.
    /// </summary>
    private sealed class FixedSource(bool watched) : IAdvertSource
    {
        public string advertiser => "Fixed";

        public bool interstitialReady => true;

        public bool rewardedVideoReady => true;

        public void Initialize(bool? personalised)
        {
        }

        public void ShowInterstitial(Action closed) => closed();

        public void ShowRewardedVideo(Action<bool> finished) => finished(watched);
    }

    /// <summary>
    /// An empty button name means that no button is clicked and the panel is switched on directly.
    /// The first part of the path names the panel, and the rest are children looked up one level at
    /// a time.
    /// </summary>
    [Theory]
    // The panel opened, the label under it, the text after Pause went to Tab, Punch to J and Map to K.
    [InlineData("btnHelp", "HelpPannel/Box/Body", "Walk: W A S D or the arrows\nSprint: hold Shift (it costs stamina)\nJump: Space\nPunch: J    Kick: Z\nPause: Tab or P    Map: K")]
    [InlineData("btnPause", "PausePannel/Box/PauseHint", "Tab or P to resume")]
    [InlineData("", "ToturailImg/Box/Body", "Walk with W A S D, sprint with Shift, punch with J and kick with Z.")]
    [InlineData("", "BigMap/BigMapTitle/Hint", "drag to move  -  wheel to zoom  -  K to close")]
    public void The_panels_name_the_keys_in_force_after_a_rebind(string button, string path, string expected)
    {
        // The action map is static, so it is put back both before the test and in the finally
        // block, even when an assertion fails.
        Engine.Input.Actions.Reset();
        Start();
        try
        {
            // Bound after the scene was built, so a label filled just once at building time would
            // still show the old keys.
            Engine.Input.Actions.map.Bind(Engine.Input.InputAction.Pause, Engine.Input.KeyCode.Tab);
            Engine.Input.Actions.map.Bind(Engine.Input.InputAction.Punch, Engine.Input.KeyCode.J);
            Engine.Input.Actions.map.Bind(Engine.Input.InputAction.Map, Engine.Input.KeyCode.K);
            string[] parts = path.Split('/');
            GameObject panel = world.AllObjects().First(g => g.name == parts[0]);
            if (button.Length > 0)
            {
                ui.btnClick(button);
            }
            else
            {
                panel.SetActive(true);
            }

            Frames(2);
            Transform t = panel.transform;
            foreach (string part in parts.Skip(1))
            {
                t = t.Find(part)!;
            }

            Assert.Equal(expected, t.GetComponent<Text>()!.text);
        }
        finally
        {
            Engine.Input.Actions.Reset();
        }
    }

    /// <summary>
    /// The pause button is 62 high at scale 1: 46.5 at 0.75 and 77.5 at 1.25. The settings button
    /// is 50, giving 37.5 at 0.75, but at 1.25 it reaches 51.2 and not 62.5, as that panel is held
    /// to a size that fits the screen.
    /// </summary>
    [Theory]
    [InlineData(0.75f, "btnPause", "btnResume", 46.5f)]
    [InlineData(1.25f, "btnPause", "btnResume", 77.5f)]
    [InlineData(1.25f, "btnPauseSettings", "btnCloseSettings", 51.2f)]
    [InlineData(0.75f, "btnPauseSettings", "btnCloseSettings", 37.5f)]
    public void The_pause_panels_follow_the_hud_scale_and_stay_on_screen(float scale, string open, string button, float height)
    {
        // The expected heights hold for this screen size, which is set before the display is
        // built.
        world.device.width = 1280;
        world.device.height = 720;
        Start();
        PlayerSettings.SetHudScale(scale);
        try
        {
            // The settings are opened from the pause panel, so both kinds of row pause first.
            ui.btnClick("btnPause");
            Frames(1);
            if (open != "btnPause")
            {
                ui.btnClick(open);
            }

            Frames(2);
            GameObject target = world.AllObjects().First(g => g.name == button && g.activeInHierarchy);
            Assert.Equal(height, target.GetComponent<RectTransform>()!.screenRect.height, 1);
            // Covers every active control on the screen, not just the target, with half a pixel
            // allowed for rounding.
            foreach (GameObject go in world.AllObjects().Where(g => g.activeInHierarchy && g.GetComponent<Selectable>() is not null))
            {
                Engine.Mathematics.Rect b = go.GetComponent<RectTransform>()!.screenRect;
                Assert.True(b.x >= -0.5f && b.y >= -0.5f && b.xMax <= 1280.5f && b.yMax <= 720.5f, go.name + " runs off the screen at " + b);
            }
        }
        finally
        {
            // The open settings panel is the game's one; leave none open for the next world.
            ui.settingsPanel?.Close();
            // The scale is a static setting; an empty store takes it back to its default for later
            // tests.
            PlayerSettings.Use(Engine.Storage.PreferenceStore.InMemory());
        }
    }
}
