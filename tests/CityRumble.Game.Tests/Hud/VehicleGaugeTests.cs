/*
 * Checks the driving gauges and the touch driving panel at two levels. The needle angle and the
 * gear label are pure functions of GameUI and are tested as tables. The other tests build a real
 * display with a ControlManager: one feeds figures through FakeDrive and reads the labels, colours
 * and needle after a frame, the other presses the panel's buttons and reads the control flags.
 * GlobalConstant is static, so both reset it before building.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Game.Audio;
using CityRumble.Game.Building;
using CityRumble.Game.Cameras;
using CityRumble.Game.Content;
using CityRumble.Game.Hud;
using CityRumble.Game.Scenes;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Tests.Hud;

public sealed class VehicleGaugeTests : IDisposable
{
    /// <summary>
    /// A fresh world for each test, since the test class is constructed anew for every case.
    /// </summary>
    private readonly World world = World.Reset(23);
    private readonly InMemoryPrefs prefs = new();

    public void Dispose() => prefs.Dispose();

    /// <summary>
    /// Between the stops the needle turns 0.05 degrees per revolution from -175 at rest: 1000 gives
    /// 50 - 175 = -125. It reaches the upper stop of 90 at 5300, so 10000 reads the same, and -500
    /// would give -200 but stops at -180. NaN falls back to the resting angle.
    /// </summary>
    [Theory]
    [InlineData(3500f, 0f)]
    [InlineData(0f, -175f)]
    [InlineData(10000f, 90f)]
    [InlineData(5300f, 90f)]
    [InlineData(1000f, -125f)]
    [InlineData(-500f, -180f)]
    [InlineData(float.NaN, -175f)]
    public void The_needle_angle_follows_the_revolutions_between_its_stops(float rpm, float angle) =>
        Assert.Equal(angle, GameUI.NeedleAngle(rpm), 3);

    /// <summary>
    /// An automatic gearbox shows N at a crawl whatever gear is in (gear 2 at 0.5, gear 1 at 1),
    /// while a manual one goes by its neutral flag alone and still shows 4 at a standstill. Gear 0
    /// is reverse in both.
    /// </summary>
    [Theory]
    [InlineData(true, false, 2, 0.5f, "N", "white")]
    [InlineData(true, false, 0, 10f, "R", "red")]
    [InlineData(true, false, 3, 40f, "3", "green")]
    [InlineData(true, false, 1, 1f, "N", "white")]
    [InlineData(false, true, 2, 30f, "N", "white")]
    [InlineData(false, false, 4, 0f, "4", "green")]
    [InlineData(false, false, 0, 5f, "R", "red")]
    public void The_gear_shows_as_the_gearbox_and_speed_say(bool automatic, bool neutral, int gear, float speed, string text, string colour)
    {
        (string shown, Color c) = GameUI.GearDisplay(automatic, neutral, gear, speed);
        Assert.Equal(text, shown);
        Color expected = colour switch { "green" => new Color(0f, 1f, 0f, 1f), "red" => new Color(1f, 0f, 0f, 1f), _ => new Color(1f, 1f, 1f, 1f) };
        Assert.Equal(expected, c);
    }

    [Fact]
    public void While_the_player_drives_the_gauges_show_the_vehicles_figures_and_on_foot_they_hide()
    {
        GlobalConstant.ResetForTests();
        GameUI ui = null!;
        VehicleCamera chase = null!;
        FakeDrive drive = null!;
        // The car carries the player status and the drive, and the chase camera targets it; the
        // display is handed that camera, whose enabled state decides whether the gauges show.
        world.Build(() =>
        {
            SoundManger.Create(SoundBank.Shared);
            ControlManager control = new GameObject("ControlManager").AddComponent<ControlManager>();
            Engine.UI.Canvas canvas = Engine.UI.UIFactory.Canvas("Canvas");
            ui = HudBuilder.Build(canvas.transform, null);
            VehicleHudBuilder.Build(canvas.transform, ui, control, touch: false);
            var car = new GameObject("Car");
            car.AddComponent<AIVehicle>().vehicleStatus = AIVehicle.Player;
            drive = car.AddComponent<FakeDrive>();
            chase = new GameObject("Chase").AddComponent<VehicleCamera>();
            chase.target = car.transform;
            ui.vehicleCamera = chase;
        });
        world.Frame(1f / 60f);
        Assert.True(ui.panels.tachometer!.activeInHierarchy);

        // 5000 revolutions give 250 - 175 = 75 degrees, the speed 63.8 is cut to 63 without
        // rounding, and a shift of 40 scales the bar to 0.4.
        drive.Set(rpm: 5000f, speed: 63.8f, gear: 3, shift: 40f);
        world.Frame(1f / 60f);
        Assert.Equal(75f, ui.thisAngle, 3);
        Assert.Equal("63", ui.vehicleUI.speedText!.text);
        Assert.Equal("3", ui.vehicleUI.gearText!.text);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), ui.vehicleUI.gearText.color);
        Assert.Equal(0.4f, ui.vehicleUI.barShiftGUI!.transform.localScale.X, 4);
        // The needle turns by the negative of thisAngle about Z. A dot product near 1 means the
        // two rotations agree while allowing for rounding.
        Assert.True(Quaternion.Dot(ui.vehicleUI.tachometerNeedle!.transform.localRotation, QuaternionEx.Euler(0f, 0f, -75f)) > 0.9999f);

        // Backing up: the speed reads without a sign and the gear is a red R.
        drive.Set(rpm: 1200f, speed: -8.4f, gear: -1, shift: 100f);
        world.Frame(1f / 60f);
        Assert.Equal("8", ui.vehicleUI.speedText.text);
        Assert.Equal("R", ui.vehicleUI.gearText.text);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), ui.vehicleUI.gearText.color);

        // Switching the camera off stands for being on foot, and the next frame must hide the
        // whole tachometer panel.
        chase.enabled = false;
        world.Frame(1f / 60f);
        Assert.False(ui.panels.tachometer.activeInHierarchy);
    }

    /// <summary>
    /// The flag must follow the pointer at once, so no frame runs between a press and its check.
    /// The last part leaves the vehicle with the button still held: getting out has to clear the
    /// held control as well as driving, or the car would keep its input.
    /// </summary>
    [Theory]
    [InlineData("btnSteerLeft")]
    [InlineData("btnSteerRight")]
    [InlineData("btnThrottle")]
    [InlineData("btnBrake")]
    public void The_touch_driving_panel_holds_its_control_while_its_button_is_held(string name)
    {
        GlobalConstant.ResetForTests();
        GameUI ui = null!;
        ControlManager control = null!;
        world.Build(() =>
        {
            SoundManger.Create(SoundBank.Shared);
            control = new GameObject("ControlManager").AddComponent<ControlManager>();
            Engine.UI.Canvas canvas = Engine.UI.UIFactory.Canvas("Canvas");
            ui = HudBuilder.Build(canvas.transform, null);
            VehicleHudBuilder.Build(canvas.transform, ui, control, touch: true);
        });
        GameObject panel = ui.panels.vehicleControl!;
        // No vehicle is being driven here, so the panel is switched on by hand.
        panel.SetActive(true);
        world.Frame(1f / 60f);
        Packages.CharacterControl.OnScreenButton button = panel.transform.Find(name)!.GetComponent<Packages.CharacterControl.OnScreenButton>()!;
        // The four cases of the theory map to four flags, with the brake as the default arm; a
        // further button needs its own arm.
        bool Held() => name switch
        {
            "btnSteerLeft" => control.steerLeft,
            "btnSteerRight" => control.steerRight,
            "btnThrottle" => control.throttle,
            _ => control.brake,
        };

        button.OnPointerDown(new Engine.UI.PointerEventData());
        Assert.True(Held());
        button.OnPointerUp(new Engine.UI.PointerEventData());
        Assert.False(Held());
        control.driving = true;
        button.OnPointerDown(new Engine.UI.PointerEventData());
        panel.transform.Find("btnGetOut")!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
        Assert.False(control.driving);
        Assert.False(Held());
    }

    /// <summary>A drive that reports fixed figures.</summary>
    public sealed class FakeDrive : Behaviour, IVehicleDrive
    {
        private float shownRpm;
        private float shownSpeed;
        private int shownGear;
        private float shownShift;

        public float throttle { get; set; }

        public float brake { get; set; }

        public float steer { get; set; }

        public bool handbrake { get; set; }

        public float speedKmh => shownSpeed;

        public float rpm => shownRpm;

        public float maxRpm => 7000f;

        public int gear => shownGear;

        public float shiftPower => shownShift;

        /// <summary>
        /// Sets the figures the display reads through the interface. They take effect at the next
        /// frame, and nothing in throttle, brake or steer alters them.
        /// </summary>
        public void Set(float rpm, float speed, int gear, float shift)
        {
            shownRpm = rpm;
            shownSpeed = speed;
            shownGear = gear;
            shownShift = shift;
        }
    }
}
