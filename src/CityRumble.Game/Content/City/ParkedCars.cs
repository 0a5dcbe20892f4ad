using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;

namespace CityRumble.Game.Content.City;

/// <summary>
/// The cars parked along the kerbs: scenery on a fixed collider (they never move, so a street prop
/// beside one stays standing), tagged "Vehicle" like every car. By night their lamps glow and throw
/// light on the road.
/// </summary>
public static class ParkedCars
{
    public static GameObject Build(CityLayout city, Transform parent, bool night)
    {
        VehicleFactory.LightUp(night);
        var root = new GameObject("ParkedCars", parent);
        var templates = new GameObject?[VehicleFactory.CarPaints.Length];
        int layer = LayerMask.NameToLayer("Vehicle");
        int n = 0;
        foreach (ParkingSpot spot in city.parkedCars)
        {
            int paint = Math.Clamp(spot.paint, 0, templates.Length - 1);
            GameObject template = templates[paint] ??= Template(paint);
            GameObject car = EngineObject.Instantiate(template, spot.position, QuaternionEx.Euler(0f, spot.yaw, 0f), root.transform);
            car.name = $"ParkedCar_{n++}";
            car.layer = layer;
            VehicleFactory.SwitchLights(car, night);
        }

        return root;
    }

    private static GameObject Template(int paint)
    {
        GameObject car = VehicleFactory.Car(VehicleFactory.CarPaints[paint], "ParkedCar");
        BoxCollider box = car.AddComponent<BoxCollider>();
        box.center = new System.Numerics.Vector3(0f, 0.8f, 0f);
        box.size = new System.Numerics.Vector3(1.85f, 1.5f, 4.3f);
        return car;
    }
}
