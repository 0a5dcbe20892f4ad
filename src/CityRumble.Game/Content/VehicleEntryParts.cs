using System.Numerics;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Game.Player;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Content;

/// <summary>
/// What a car or bike needs so the player can take it: its entry component bound to the named parts, the
/// handle's trigger zone and the places the chase camera takes.
/// </summary>
public static class VehicleEntryParts
{
    /// <summary>Where one stands to open a car's door: on the road beside its rear edge, clear of its swing.</summary>
    public static readonly Vector3 CarHandleStand = new(-1.25f, 0f, -0.75f);

    /// <summary>Beside a bike's saddle, on the road.</summary>
    public static readonly Vector3 BikeHandleStand = new(-0.75f, 0f, -0.1f);

    /// <summary>
    /// How high a seated driver's origin is above the road: the seated pose puts the hips just above it,
    /// low enough that the head stays under the roof.
    /// </summary>
    public const float CarSeatHeight = 0.28f;

    /// <summary>The chase camera behind a car and a bike.</summary>
    public static readonly (float distance, float height) CarView = (7f, 2.6f);
    public static readonly (float distance, float height) BikeView = (5f, 2f);

    public static CarComponents AddCar(GameObject car)
    {
        Transform t = car.transform;
        Own<AIVehicle>(car);
        Own<StatusInGame>(car);
        CarComponents parts = Own<CarComponents>(car);
        parts.handleTrigger = Stand(t, VehicleParts.CarHandle, CarHandleStand);
        parts.door = t.Find(VehicleParts.Door)?.gameObject;
        if (parts.door != null)
        {
            parts.doorClosedRotation = parts.door.transform.localRotation;
        }

        parts.sitPoint = t.Find(VehicleParts.SeatPoint)?.gameObject;
        if (parts.sitPoint != null)
        {
            Vector3 seat = parts.sitPoint.transform.localPosition;
            parts.sitPoint.transform.localPosition = new Vector3(seat.X, CarSeatHeight, seat.Z);
        }

        parts.cameraViewSetting.distance = CarView.distance;
        parts.cameraViewSetting.height = CarView.height;
        parts.doorOpenSound = SoundBank.Shared.Get(SoundNames.DoorOpen);
        parts.doorCloseSound = SoundBank.Shared.Get(SoundNames.DoorClose);
        Cries(parts.deathSoundClips);
        return parts;
    }

    public static BikeComponents AddBike(GameObject bike)
    {
        Transform t = bike.transform;
        Own<AIVehicle>(bike).isBike = true;
        Own<StatusInGame>(bike);
        BikeComponents parts = Own<BikeComponents>(bike);
        parts.handleTrigger = Stand(t, VehicleParts.BikeHandle, BikeHandleStand);
        parts.sitPoint = t.Find(VehicleParts.SeatPoint)?.gameObject;
        parts.cameraViewSetting.distance = BikeView.distance;
        parts.cameraViewSetting.height = BikeView.height;
        Cries(parts.deathSoundClips);
        return parts;
    }

    // The vehicle's own component when it already has one (the driving may have added it), else a new one.
    private static T Own<T>(GameObject go)
        where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();

    // The handle point goes down to the road, where the character stands; its zone, a trigger, goes with it.
    private static GameObject? Stand(Transform vehicle, string handle, Vector3 at)
    {
        Transform? point = vehicle.Find(handle);
        if (point == null)
        {
            return null;
        }

        point.localPosition = at;
        if (point.Find(VehicleParts.HandleZone) is { } zone)
        {
            zone.localPosition = new Vector3(0f, 0.8f, 0f);
            if (zone.GetComponent<BoxCollider>() is null)
            {
                zone.gameObject.AddComponent<BoxCollider>().isTrigger = true;
            }
        }

        return point.gameObject;
    }

    private static void Cries(List<AudioClip> into)
    {
        for (int i = 0; i < SoundNames.DeathCries; i++)
        {
            if (SoundBank.Shared.Get(SoundNames.DeathCry(i)) is { } clip)
            {
                into.Add(clip);
            }
        }
    }
}
