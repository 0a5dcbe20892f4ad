using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Game.Content.City;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Scenes;

/// <summary>
/// The play city's traffic round the starting square, outside the build list, with the chase camera
/// behind the traffic car nearest the start: by day (--scene Traffic) and by night with the lamps lit
/// (--scene TrafficNight). The same seed puts the same cars on the same streets in both.
/// </summary>
public static class TrafficScene
{
    public const string DayName = "Traffic";
    public const string NightName = "TrafficNight";

    public static void BuildDay(Scene scene) => Build(scene, night: false);

    public static void BuildNight(Scene scene) => Build(scene, night: true);

    private static void Build(Scene scene, bool night)
    {
        _ = scene;
        CityLook.Apply(night);
        CityLayout city = CityGenerator.Generate(new CitySettings { seed = GamePlayScene.CitySeed });
        CityBuilder.Build(city, null, night);
        var stand = new GameObject("Player") { tag = "Player" };
        stand.transform.position = city.spawnPoint;
        Engine.Rendering.Camera cam = SceneKit.Camera("Main Camera", city.spawnPoint + new Vector3(0f, 3f, -6f), city.spawnPoint);
        Cameras.VehicleCamera chase = cam.gameObject.AddComponent<Cameras.VehicleCamera>();
        chase.distance = Content.VehicleEntryParts.CarView.distance;
        chase.height = Content.VehicleEntryParts.CarView.height;
        chase.rotationDamping = VehicleChase.RotationDamping;
        chase.heightDamping = VehicleChase.HeightDamping;
        chase.lineOfSightMask = 1 << CityBuilder.BuildingLayer;
        TrafficManager traffic = new GameObject("TrafficManager").AddComponent<TrafficManager>();
        traffic.pedestrianDensity = 0;
        TrafficSetup.AddVehicles(traffic, city, night);
        traffic.bikeShare = 0f;
        traffic.vehicleSpawnRadiusMin = 20f;
        cam.gameObject.AddComponent<FollowFirstCar>().chase = chase;
    }

    // Puts the chase camera behind the first car placed and keeps it there.
    private sealed class FollowFirstCar : Behaviour
    {
        public Cameras.VehicleCamera? chase;

        public override void Update()
        {
            if (chase is null || (chase.target is not null && chase.target != null))
            {
                return;
            }

            TrafficManager? traffic = TrafficManager.Instance;
            if (traffic is not null && traffic.trafficVehicles.Count > 0)
            {
                chase.target = traffic.trafficVehicles[0].transform;
            }
        }
    }
}
