/*
 * Stages two car demonstrations in the same generated city as play. Both builders call Street,
 * which applies the day look, builds the city and picks a lane, then place a car and a camera by
 * that lane's start and direction. After that the nested behaviours take over: DemoDriver sets the
 * moving car's inputs on each physics step, DemoChase moves the camera after it, and DemoBurn
 * lowers the parked car's health.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Scenes;

/// <summary>
/// The play city's streets with a car at work, outside the build list: one driving down the road with a
/// camera following it (--scene Drive), and one burning at the kerb (--scene DriveBurning).
/// </summary>
public static class DriveScene
{
    public const string DriveName = "Drive";
    public const string BurningName = "DriveBurning";

    public static void BuildDrive(Scene scene)
    {
        _ = scene;
        (CityLayout city, Lane lane) = Street();
        Vector3 at = lane.start + (lane.direction * 4f);
        GameObject car = EngineObject.Instantiate(VehicleFactory.Car(VehicleFactory.CarPaints[0]), at, Heading(lane.direction));
        car.GetComponent<AIVehicle>()!.vehicleStatus = AIVehicle.Traffic;
        DemoDriver driver = car.AddComponent<DemoDriver>();
        driver.heading = lane.direction;
        Engine.Rendering.Camera cam = SceneKit.Camera("Main Camera", at - (lane.direction * 7f) + new Vector3(0f, 2.6f, 0f), at + new Vector3(0f, 1f, 0f));
        cam.gameObject.AddComponent<DemoChase>().target = car.transform;
        _ = city;
    }

    public static void BuildBurning(Scene scene)
    {
        _ = scene;
        (CityLayout city, Lane lane) = Street();
        Vector3 at = lane.start + (lane.direction * 12f);
        GameObject car = EngineObject.Instantiate(VehicleFactory.Car(VehicleFactory.CarPaints[1]), at, Heading(lane.direction));
        car.GetComponent<AIVehicle>()!.vehicleStatus = AIVehicle.Empty;
        car.AddComponent<DemoBurn>();
        Vector3 side = Vector3.Cross(Vector3.UnitY, lane.direction);
        // The camera stands 7 ahead of the car and looks back at it. For a lane along +Z, side is
        // +X, so subtracting it puts the camera 4.5 towards -X.
        SceneKit.Camera("Main Camera", at + (lane.direction * 7f) - (side * 4.5f) + new Vector3(0f, 2.4f, 0f), at + (lane.direction * 1f) + new Vector3(0f, 0.9f, 0f));
        _ = city;
    }

    private static (CityLayout city, Lane lane) Street()
    {
        CityLook.Apply(false);
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });
        CityBuilder.Build(city, null, false);
        // The longer lanes leave room for the car 12 along and the burning scene's camera 7 beyond
        // it, 19 in all. First throws if no lane is longer than 30.
        Lane lane = city.lanes.lanes.Where(l => l.length > 30f).OrderBy(l => Vector3.Distance(l.start, city.spawnPoint)).First();
        return (city, lane);
    }

    /// <summary>
    /// Yaw in degrees, measured from +Z: a direction of +Z gives 0 and +X gives 90. Any slope in
    /// the direction is ignored.
    /// </summary>
    private static Quaternion Heading(Vector3 direction) => QuaternionEx.Euler(0f, MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI, 0f);

    /// <summary>Holds about 40 km/h straight along the road, through its inputs as the traffic would.</summary>
    private sealed class DemoDriver : Behaviour
    {
        public Vector3 heading = Vector3.UnitZ;

        public override void FixedUpdate()
        {
            RaycastVehicle? drive = GetComponent<RaycastVehicle>();
            if (drive is null)
            {
                return;
            }

            // Full throttle up to about 33 km/h, then easing off: 36 km/h gives 0.6 and 40 gives
            // 0. Above 40 the car only coasts, as the clamp allows no negative throttle.
            drive.throttle = Mathf.Clamp((40f - drive.speedKmh) * 0.15f, 0f, 1f);
            Vector3 f = transform.forward;
            // The sine of the angle from the car's nose to the heading, for level vectors. With
            // heading +Z and the nose slightly towards +X, at (0.1, 0, 0.995), it is -0.1 and
            // steer becomes -0.4; full lock comes at 0.25, about 14 degrees off.
            float turn = (heading.X * f.Z) - (heading.Z * f.X);
            drive.steer = Mathf.Clamp(turn * 4f, -1f, 1f);
        }
    }

    /// <summary>Follows its target from behind and above, as a chase camera would.</summary>
    private sealed class DemoChase : Behaviour
    {
        public Transform? target;

        public override void LateUpdate()
        {
            if (target is null)
            {
                return;
            }

            Vector3 f = target.forward;
            f.Y = 0f;
            // A car pointing straight up or down leaves almost nothing once flattened, and
            // normalizing that would give NaN, so +Z stands in.
            f = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
            transform.position = target.position - (f * 7.5f) + new Vector3(0f, 2.8f, 0f);
            transform.LookAt(target.position + (f * 4f) + new Vector3(0f, 0.8f, 0f));
        }
    }

    /// <summary>Hurts its car to smoke, then to fire.</summary>
    private sealed class DemoBurn : Behaviour
    {
        public override void Start()
        {
            GetComponent<StatusInGame>()!.hp = 300f;
            Invoke(nameof(Burn), 0.3f);
        }

        public void Burn() => GetComponent<StatusInGame>()!.hp = 15f;
    }
}
