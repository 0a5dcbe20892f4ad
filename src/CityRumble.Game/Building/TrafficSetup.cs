using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;
using CityRumble.Game.Player;
using CityRumble.Packages.Vehicles;
using CityRumble.Packages.Weapons;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Building;

/// <summary>The gameplay scene's street life: the traffic manager with the city's people, and the rules of their guns.</summary>
public static class TrafficSetup
{
    /// <summary>Pedestrians kept alive round the player.</summary>
    public const int Density = 40;

    /// <summary>
    /// How often each role appears among the pedestrians (of 12). The stationary police are the level's
    /// own, woken by its activators: one put in the street would stand there for good.
    /// </summary>
    private static readonly (CharacterAction role, int share)[] Mix =
    [
        (CharacterAction.Fighter, 4),
        (CharacterAction.Runner, 3),
        (CharacterAction.Shooter, 2),
        (CharacterAction.PoliceMan, 2),
        (CharacterAction.Other, 1),
    ];

    /// <summary>The traffic manager under <paramref name="parent"/> (the characters' root, woken at the start of play).</summary>
    public static TrafficManager Build(Camera playerCamera, Transform? parent = null)
    {
        _ = new GameObject("WeaponRules").AddComponent<Player.GameWeaponRules>();
        TrafficManager traffic = new GameObject("TrafficManager", parent).AddComponent<TrafficManager>();
        traffic.playerCamera = playerCamera;
        traffic.pedestrianDensity = Density;
        traffic.occlusionMask = 1 << CityBuilder.BuildingLayer;
        traffic.pedestrianTemplates.AddRange(PedestrianTemplates());
        return traffic;
    }

    /// <summary>Traffic vehicles kept driving round the player; a fifth of them bikes.</summary>
    public const int VehicleDensity = 25;

    public const float BikeShare = 0.2f;

    /// <summary>
    /// The traffic's vehicle side: the city's lanes, cars in a few paints and bikes, each placed with its
    /// driver or rider seated and, by night, its lamps lit.
    /// </summary>
    public static void AddVehicles(TrafficManager traffic, CityLayout city, bool night)
    {
        traffic.lanes = Lanes(city.lanes);
        // The crossings at the block corners run the sidewalk's width along each road.
        traffic.lanes.crossingDepth = city.settings.sidewalkWidth;
        traffic.vehicleDensity = VehicleDensity;
        traffic.bikeShare = BikeShare;
        for (int i = 0; i < 4; i++)
        {
            traffic.carTemplates.Add(VehicleFactory.Car(VehicleFactory.CarPaints[(i * 2) % VehicleFactory.CarPaints.Length], "TrafficCar"));
        }

        traffic.bikeTemplates.Add(VehicleFactory.Bike(VehicleFactory.CarPaints[4], "TrafficBike"));
        traffic.bikeTemplates.Add(VehicleFactory.Bike(VehicleFactory.CarPaints[3], "TrafficBike"));
        var drivers = new GameObject[4];
        for (int i = 0; i < drivers.Length; i++)
        {
            drivers[i] = FigureFactory.PedestrianTemplate(i + 1);
        }

        traffic.vehicleSpawned = vehicle =>
        {
            GameObject template = drivers[World.Current.random.Range(0, drivers.Length)];
            Seat(vehicle, template);
            VehicleFactory.SwitchLights(vehicle, night);
        };
    }

    /// <summary>The city's lanes as the traffic drives them.</summary>
    public static TrafficLanes Lanes(LaneGraph graph)
    {
        var lanes = new TrafficLanes();
        foreach (Lane lane in graph.lanes)
        {
            lanes.Add(lane.start, lane.end, lane.speedLimit, lane.toJunction);
        }

        for (int i = 0; i < graph.next.Count && i < lanes.count; i++)
        {
            lanes.SetExits(i, graph.next[i]);
        }

        return lanes;
    }

    /// <summary>
    /// Seats a copy of <paramref name="template"/> at the wheel (or on the saddle): its own body and
    /// capsule are off while it sits, so the vehicle carries it; the traffic stops once it is pulled out.
    /// </summary>
    public static GameObject? Seat(GameObject vehicle, GameObject template)
    {
        CarComponents? car = vehicle.GetComponent<CarComponents>();
        BikeComponents? bike = car is null ? vehicle.GetComponent<BikeComponents>() : null;
        GameObject? seat = car?.sitPoint ?? bike?.sitPoint;
        if (seat == null)
        {
            return null;
        }

        GameObject driver = EngineObject.Instantiate(template, seat.transform.position, seat.transform.rotation, seat.transform);
        driver.name = template.name + "_Driver";
        if (driver.GetComponent<Engine.Physics.Collider>() is { } capsule)
        {
            capsule.enabled = false;
        }

        if (driver.GetComponent<Engine.Physics.Rigidbody>() is { } body)
        {
            body.isKinematic = true;
            body.interpolation = Engine.Physics.RigidbodyInterpolation.None;
        }

        Engine.Animation.Animator? animator = driver.GetComponent<Engine.Animation.Animator>();
        TrafficDriver? traffic = vehicle.GetComponent<TrafficDriver>();
        if (car is not null)
        {
            animator?.SetBool("DriveCar", true);
            animator?.Play("Drive Car", 0, 0f);

            // Seated, the driver holds one pose: posed once, then the animator rests till told otherwise.
            animator?.holdPose = true;
            car.driver = driver;
            car.driving = true;
            if (traffic is not null)
            {
                traffic.driverAboard = () => car.driving && car.driver != null;
            }
        }
        else if (bike is not null)
        {
            driver.AddComponent<BikeRiderDeathController>();
            animator?.SetBool("DriveBike", true);
            animator?.Play("Drive Bike", 0, 0f);
            animator?.holdPose = true;
            bike.driver = driver;
            bike.driving = true;
            if (traffic is not null)
            {
                traffic.driverAboard = () => bike.driving && bike.driver != null;
            }
        }

        return driver;
    }

    /// <summary>The pedestrians of every role in their shares, each in its own look (the gunmen's guns come ready).</summary>
    public static List<GameObject> PedestrianTemplates()
    {
        var templates = new List<GameObject>();
        int look = 0;
        foreach ((CharacterAction role, int share) in Mix)
        {
            for (int i = 0; i < share; i++)
            {
                templates.Add(PeopleFactory.Template(role, look++));
            }
        }

        return templates;
    }
}
