/*
 * Builds the small scene that the vehicle entry tests play in and advances its time. The
 * constructor resets the global state, creates everything inside one world.Build call, then runs a
 * few frames so that the objects are settled when a test first acts. Tests afterwards alternate
 * between input, Run or RunUntil, and reading the public fields. Time moves only through these
 * frame loops, at a fixed sixtieth of a second, which keeps the timings repeatable.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Audio;
using CityRumble.Game.Cameras;
using CityRumble.Game.Content;
using CityRumble.Game.Player;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Tests.Player;

/// <summary>
/// A street with one car (or bike) at the origin facing +z, the player standing in its handle zone, and the
/// cameras and managers the entry hands over between.
/// </summary>
internal sealed class VehicleStage
{
    public readonly World world;
    /// <summary>
    /// Filled during construction, like the fields below; null! only quiets the compiler until
    /// then.
    /// </summary>
    public GameObject player = null!;
    public GameObject vehicle = null!;
    public DriveVehicle drive = null!;
    public SoundManger sound = null!;
    public PlayerCamera follow = null!;
    public VehicleCamera chase = null!;
    public ControlManager control = null!;

    public VehicleStage(World world, bool bike, bool withDriver = false, Vector3 at = default, float yaw = 0f)
    {
        this.world = world;
        // These flags are static and would otherwise carry over from the test before, such as a
        // game over that was set there.
        GlobalConstant.ResetForTests();
        GameSetup.ConfigurePhysics();
        world.Build(() =>
        {
            var ground = new GameObject("Ground");
            // Half a unit down, so the top of the one-unit-thick box lies at the vehicle's own
            // height. It moves with the vehicle, which therefore has ground under it anywhere in
            // the city.
            ground.transform.position = at + new Vector3(0, -0.5f, 0);
            ground.transform.localScale = new Vector3(100f, 1f, 100f);
            ground.AddComponent<BoxCollider>();
            control = new GameObject("ControlManager").AddComponent<ControlManager>();
            sound = SoundManger.Create(SoundBank.Shared);
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(-6f, 3f, -6f);
            Camera view = cam.AddComponent<Camera>();
            follow = cam.AddComponent<PlayerCamera>();
            chase = cam.AddComponent<VehicleCamera>();
            // Both camera scripts sit on one object, so only one may steer it at a time; the
            // player starts on foot.
            chase.enabled = false;
            TrafficManager traffic = new GameObject("TrafficManager").AddComponent<TrafficManager>();
            traffic.pedestrianDensity = 0;
            traffic.playerCamera = view;
            traffic.vehicleCamera = chase;
            GameObject template = bike ? VehicleFactory.Bike(VehicleFactory.CarPaints[1]) : VehicleFactory.Car(VehicleFactory.CarPaints[0]);
            // Degrees to radians: a yaw of 113 becomes about 1.97.
            Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            vehicle = EngineObject.Instantiate(template, at, turn);
            if (withDriver)
            {
                // The starting spot is only rough, because the vehicle takes its driver into the
                // seat once the reference below is set and frames have run.
                GameObject rider = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(2), at + new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
                if (bike)
                {
                    rider.AddComponent<BikeRiderDeathController>();
                    vehicle.GetComponent<BikeComponents>()!.driver = rider;
                }
                else
                {
                    vehicle.GetComponent<CarComponents>()!.driver = rider;
                }
            }

            // Just beside the handle, inside its zone.
            Vector3 stand = bike ? VehicleEntryParts.BikeHandleStand : VehicleEntryParts.CarHandleStand;
            // The offset is turned with the vehicle so that the player stands at the same handle
            // at any yaw: at 90 degrees the shift (-0.3, 0, 0.1) becomes (0.1, 0, 0.3).
            player = EngineObject.Instantiate(FigureFactory.PlayerTemplate(0), at + Vector3.Transform(stand + new Vector3(-0.3f, 0f, 0.1f), turn), turn);
        });
        drive = player.GetComponent<DriveVehicle>()!;
        Run(0.3f);
    }

    public AIVehicle state => vehicle.GetComponent<AIVehicle>()!;

    public float CarStatus => player.GetComponent<Engine.Animation.Animator>()!.GetFloat("CarStatus");

    public void Run(float seconds)
    {
        // Rounded to whole frames: 1.2 s gives 72, and less than half a frame gives none.
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            world.Frame(1f / 60f);
        }
    }

    /// <summary>Frames until the condition holds (true) or the time runs out (false).</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            // Checked before each frame, so a condition that already holds costs no time. Callers
            // also use the callback to record or move things once a frame.
            if (done())
            {
                return true;
            }

            world.Frame(1f / 60f);
        }

        // One last check, for a condition that came true in the final frame.
        return done();
    }

    /// <summary>Presses F for a fifth of a second.</summary>
    public void TapF()
    {
        world.input.SetKey(Engine.Input.KeyCode.F, true);
        Run(0.2f);
        // Released after the last frame, so the game first sees the key up in whatever frame the
        // caller runs next.
        world.input.SetKey(Engine.Input.KeyCode.F, false);
    }
}
