using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Packages.Vehicles;
using Quaternion = System.Numerics.Quaternion;
using Vector3 = System.Numerics.Vector3;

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
    /// How far behind a car's centre its bike stands: past the car's tail, with room ahead to ride off.
    /// It stands on the road side of the car's line, so a short turn clears the car.
    /// </summary>
    public const float BikeBehind = 6.3f;

    /// <summary>The bike's nose turned this far towards the road, so it can pull out without backing up.</summary>
    public const float BikeTurnOut = 25f;

    /// <summary>
    /// The places of the kerb's bikes: in the gap behind a parked car, only where that gap holds no other
    /// car, one of them behind the free car nearest the spawn point, so a car and a bike wait near the start.
    /// </summary>
    public static List<(int car, Vector3 position, float yaw)> BikeSpots(IReadOnlyList<ParkingSpot> cars, Vector3 spawnPoint)
    {
        int nearest = -1;
        float best = float.PositiveInfinity;
        for (int i = 0; i < cars.Count; i++)
        {
            float d = Vector3.Distance(cars[i].position, spawnPoint);
            if (d < best && GapBehindIsFree(cars, i))
            {
                best = d;
                nearest = i;
            }
        }

        var spots = new List<(int, Vector3, float)>();
        for (int i = 0; i < cars.Count; i++)
        {
            if ((i != nearest && i % BikeEvery != 3) || !GapBehindIsFree(cars, i))
            {
                continue;
            }

            ParkingSpot spot = cars[i];
            Quaternion heading = QuaternionEx.Euler(0f, spot.yaw, 0f);
            Vector3 at = spot.position - (QuaternionEx.Forward(heading) * BikeBehind) - (QuaternionEx.Right(heading) * 0.3f);
            spots.Add((i, at, spot.yaw - BikeTurnOut));
        }

        return spots;
    }

    /// <summary>
    /// True when no other car stands on the same kerb within the room a bike needs behind car
    /// <paramref name="i"/>: its own length, and room ahead of it to steer out past the car.
    /// </summary>
    private static bool GapBehindIsFree(IReadOnlyList<ParkingSpot> cars, int i)
    {
        ParkingSpot spot = cars[i];
        Quaternion heading = QuaternionEx.Euler(0f, spot.yaw, 0f);
        Vector3 forward = QuaternionEx.Forward(heading);
        Vector3 right = QuaternionEx.Right(heading);
        for (int j = 0; j < cars.Count; j++)
        {
            if (j == i)
            {
                continue;
            }

            Vector3 d = cars[j].position - spot.position;
            float along = Vector3.Dot(d, forward);
            if (MathF.Abs(Vector3.Dot(d, right)) < 2.5f && along < 0f && along > -(BikeBehind + CarHalfLength + 1.5f))
            {
                return false;
            }
        }

        return true;
    }

    private const float CarHalfLength = 2.3f;

    private static void Bikes(CityLayout city, Transform? parent)
    {
        var root = new GameObject("ParkedBikes", parent);
        GameObject? template = null;
        int layer = LayerMask.NameToLayer("Vehicle");
        int n = 0;
        foreach ((int car, Vector3 at, float yaw) in BikeSpots(city.parkedCars, city.spawnPoint))
        {
            template ??= VehicleFactory.Bike(VehicleFactory.CarPaints[(car + 3) % VehicleFactory.CarPaints.Length], "ParkedBike");
            GameObject bike = EngineObject.Instantiate(template, at, QuaternionEx.Euler(0f, yaw, 0f), root.transform);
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
