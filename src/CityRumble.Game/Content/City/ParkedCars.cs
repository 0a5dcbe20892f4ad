using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Packages.Vehicles;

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
        int layer = GameLayers.Vehicle;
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

        Bikes(city, parent);
        return root;
    }

    /// <summary>A car in this many has a bike parked behind it; the car nearest the spawn point always has.</summary>
    public const int BikeEvery = 6;

    /// <summary>
    /// Bikes at the kerb in the gap behind a parked car (slots leave more room between cars than a bike
    /// needs), one of them behind the car nearest the spawn point, so a car and a bike wait near the start.
    /// </summary>
    private static void Bikes(CityLayout city, Transform? parent)
    {
        var root = new GameObject("ParkedBikes", parent);
        int nearest = -1;
        float best = float.PositiveInfinity;
        for (int i = 0; i < city.parkedCars.Count; i++)
        {
            float d = System.Numerics.Vector3.Distance(city.parkedCars[i].position, city.spawnPoint);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }

        GameObject? template = null;
        int layer = LayerMask.NameToLayer("Vehicle");
        int n = 0;
        for (int i = 0; i < city.parkedCars.Count; i++)
        {
            if (i != nearest && i % BikeEvery != 3)
            {
                continue;
            }

            ParkingSpot spot = city.parkedCars[i];
            System.Numerics.Quaternion heading = QuaternionEx.Euler(0f, spot.yaw, 0f);
            System.Numerics.Vector3 at = spot.position - (QuaternionEx.Forward(heading) * 3.25f) + (QuaternionEx.Right(heading) * 0.45f);
            template ??= VehicleFactory.Bike(VehicleFactory.CarPaints[(i + 3) % VehicleFactory.CarPaints.Length], "ParkedBike");
            GameObject bike = EngineObject.Instantiate(template, at, heading, root.transform);
            bike.name = $"ParkedBike_{n++}";
            bike.layer = layer;
        }
    }

    private static GameObject Template(int paint)
    {
        GameObject car = VehicleFactory.Car(VehicleFactory.CarPaints[paint], "ParkedCar");

        // Hundreds of cars stand still: the painted parts of each piece that moves on its own (the body,
        // the door, each wheel) become one mesh on that piece. The lamps keep their own glass, which
        // glows by night; every named part stays where the behaviours look for it.
        Transform t = car.transform;
        Merge(t.Find(VehicleParts.Body)!, $"ParkedBody{paint}");
        Merge(t.Find(VehicleParts.Door)!, $"ParkedDoor{paint}");
        foreach (string wheel in new[] { VehicleParts.CarWheelFrontLeft, VehicleParts.CarWheelFrontRight, VehicleParts.CarWheelRearLeft, VehicleParts.CarWheelRearRight })
        {
            Transform w = t.Find(wheel)!;
            Merge(w, w.localPosition.X < 0f ? "ParkedWheelLeft" : "ParkedWheelRight");
        }

        return car;
    }

    /// <summary>The painted renderers right under <paramref name="piece"/> drawn as one mesh on it, shared by every copy.</summary>
    private static void Merge(Transform piece, string key)
    {
        var parts = new List<MeshRenderer>();
        foreach (Transform child in piece.Children())
        {
            if (child.GetComponent<MeshRenderer>() is { mesh: not null, sharedMaterial: not null } r &&
                !ReferenceEquals(r.sharedMaterial, VehicleFactory.HeadlightGlass) && !ReferenceEquals(r.sharedMaterial, VehicleFactory.TailGlass))
            {
                parts.Add(r);
            }
        }

        if (parts.Count < 2)
        {
            return;
        }

        if (!Merged.TryGetValue(key, out Mesh? mesh))
        {
            System.Numerics.Matrix4x4.Invert(piece.localToWorldMatrix, out System.Numerics.Matrix4x4 toPiece);
            mesh = Mesh.Combine(parts.Select(r => (r.mesh!, r.transform.localToWorldMatrix * toPiece, r.sharedMaterial!.color.ToColor32())));
            mesh.name = key;
            Merged[key] = mesh;
        }

        foreach (MeshRenderer r in parts)
        {
            r.enabled = false;
        }

        MeshRenderer merged = piece.gameObject.AddComponent<MeshRenderer>();
        merged.mesh = mesh;
        merged.sharedMaterial = SceneKit.Paint(Color.white);
    }

    // Built once: copies of a car share their meshes, so the host draws them together.
    private static readonly Dictionary<string, Mesh> Merged = [];
}
