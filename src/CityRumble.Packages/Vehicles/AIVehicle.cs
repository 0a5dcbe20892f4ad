using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Timing;

namespace CityRumble.Packages.Vehicles;

/// <summary>
/// On every vehicle's root: who drives it (<see cref="vehicleStatus"/>) and whether it is a bike. The
/// player's input drives it while the status is <see cref="Player"/>; the traffic while it is <see cref="Traffic"/>
/// (it sets the controller's inputs itself). Parked and empty vehicles hold their handbrake, and once
/// at rest they are held still so that hundreds of them cost nothing.
/// </summary>
/// <remarks>
/// It also keeps the vehicle where it belongs: a pose that is not a number, a place inside a building
/// or under the road is logged and the vehicle is put back on the road, at rest.
/// </remarks>
public class AIVehicle : Behaviour
{
    public const int Parked = 0;
    public const int Empty = 1;
    public const int Traffic = 2;
    public const int Player = 3;

    /// <summary>0 parked (never driven), 1 empty (its driver left or died), 2 traffic, 3 the player.</summary>
    public int vehicleStatus = Parked;

    public bool isBike;

    /// <summary>What a vehicle must never be inside (the buildings).</summary>
    public int obstacleMask = 1 << 14;

    /// <summary>The road and ground a vehicle is put back onto.</summary>
    public int groundMask = (1 << LayerMask.Default) | (1 << 11);

    /// <summary>Seconds between checks of where it is.</summary>
    public float checkInterval = 0.5f;

    /// <summary>An empty vehicle at rest this long is held still.</summary>
    public float settleAfter = 2f;

    private int lastStatus = -1;
    private float checkClock;
    private float restClock;
    private bool hasGoodPose;
    private Vector3 goodPosition;
    private Quaternion goodRotation = Quaternion.Identity;
    private Vector3 lastChecked;

    /// <summary>The car or bike controller on the same object, or null while it has none.</summary>
    public IVehicleDrive? drive => GetComponent<IVehicleDrive>();

    private RaycastVehicle? controllerCache;
    private Rigidbody? bodyCache;

    private RaycastVehicle? controller => controllerCache ??= GetComponent<RaycastVehicle>();

    /// <summary>How many times it was put back on the road.</summary>
    public int putBackCount { get; private set; }

    public override void Start()
    {
        checkClock = 0f;
        if (vehicleStatus == Parked)
        {
            controller?.Settle();
        }

        CheckPlace();
    }

    public override void FixedUpdate()
    {
        RaycastVehicle? car = controller;
        if (car is null)
        {
            return;
        }

        if (vehicleStatus != lastStatus)
        {
            car.ClearInputs();
            restClock = 0f;
            lastStatus = vehicleStatus;
            if (GetComponent<VehicleState>() is { } state)
            {
                state.isPlayerDriving = vehicleStatus == Player;
            }
        }

        switch (vehicleStatus)
        {
            case Player:
                car.engineOn = true;
                car.Release();
                FeedPlayerInput(car);
                break;
            case Traffic:
                car.engineOn = true;
                car.Release();
                break;
            default:
                car.engineOn = false;
                car.throttle = 0f;
                car.brake = 0f;
                car.steer = 0f;
                car.handbrake = true;
                if (!car.settled)
                {
                    restClock = MathF.Abs(car.speedKmh) < 0.5f && car.groundedWheels > 0 && ((bodyCache ??= GetComponent<Rigidbody>())?.velocity.Length() ?? 0f) < 0.15f
                        ? restClock + Time.fixedDeltaTime
                        : 0f;
                    if (restClock >= settleAfter)
                    {
                        car.Settle();
                    }
                }

                break;
        }

        if (!IsFinite(transform.position) || !IsFinite(transform.rotation))
        {
            PutBack("its place is not a number");
            return;
        }

        // A vehicle held still is looked at again only once something has moved it.
        checkClock += Time.fixedDeltaTime;
        if (checkClock >= checkInterval)
        {
            checkClock = 0f;
            if (!car.settled || Vector3.DistanceSquared(transform.position, lastChecked) > 1e-4f)
            {
                CheckPlace();
            }
        }
    }

    private static void FeedPlayerInput(RaycastVehicle car)
    {
        ControlManager? manager = ControlManager.Find();
        ControlMode mode = manager?.controlMode ?? ControlManager.Mode();
        if (mode == ControlMode.touch && manager is not null)
        {
            car.throttle = manager.throttle ? 1f : 0f;
            car.brake = manager.brake ? 1f : 0f;
            car.steer = (manager.steerRight ? 1f : 0f) - (manager.steerLeft ? 1f : 0f);
            car.handbrake = manager.handbrake;
            car.horn = false;
            return;
        }

        car.throttle = Actions.Value(InputAction.Throttle);
        car.brake = Actions.Value(InputAction.Brake);
        car.steer = Actions.Steer();
        car.handbrake = Actions.Held(InputAction.Handbrake);
        car.horn = Actions.Held(InputAction.Horn);
        if (!car.automatic)
        {
            if (Actions.Pressed(InputAction.ShiftUp))
            {
                car.ShiftUp();
            }

            if (Actions.Pressed(InputAction.ShiftDown))
            {
                car.ShiftDown();
            }
        }
    }

    /// <summary>Inside a building or under the road: put back; otherwise remembered as a good place.</summary>
    public void CheckPlace()
    {
        if (!IsFinite(transform.position) || !IsFinite(transform.rotation))
        {
            PutBack("its place is not a number");
            return;
        }

        string? wrong = WhatIsWrong(transform.position);
        if (wrong is not null)
        {
            PutBack(wrong);
            lastChecked = transform.position;
            return;
        }

        lastChecked = transform.position;

        RaycastVehicle? car = controller;
        if (car is null || car.settled || car.groundedWheels >= Math.Max(1, car.Wheels.Count - 1))
        {
            hasGoodPose = true;
            goodPosition = transform.position;
            goodRotation = transform.rotation;
        }
    }

    private string? WhatIsWrong(Vector3 at)
    {
        Vector3 centre = at + (Vector3.Transform(new Vector3(0f, 0.8f, 0f), transform.rotation));
        if (Physics.OverlapSphere(centre, isBike ? 0.3f : 0.6f, obstacleMask, QueryTriggerInteraction.Ignore).Length > 0)
        {
            return "inside a building";
        }

        if (Physics.Raycast(new Vector3(at.X, at.Y + 60f, at.Z), -Vector3.UnitY, out RaycastHit top, 60f - 0.6f, groundMask, QueryTriggerInteraction.Ignore)
            && top.collider.attachedRigidbody is null)
        {
            return "under the road";
        }

        return null;
    }

    /// <summary>Logs why and puts the vehicle back on the road at rest: its last good place, else the nearest clear road.</summary>
    public void PutBack(string why)
    {
        Vector3 from = IsFinite(transform.position) ? transform.position : hasGoodPose ? goodPosition : Vector3.Zero;
        Vector3 spot;
        if (hasGoodPose && WhatIsWrong(goodPosition) is null && Vector3.Distance(goodPosition, from) < 60f)
        {
            spot = goodPosition;
            transform.rotation = goodRotation;
        }
        else
        {
            spot = NearestClearRoad(from);
        }

        if (!IsFinite(transform.rotation))
        {
            transform.rotation = goodRotation;
        }

        putBackCount++;
        Debug.LogWarning($"Vehicle '{gameObject.name}': {why}, put back on the road at {spot.X:0.0}, {spot.Y:0.0}, {spot.Z:0.0}");
        RaycastVehicle? car = controller;
        if (car is not null)
        {
            car.SetUpright(spot);
        }
        else
        {
            transform.position = spot;
        }
    }

    private Vector3 NearestClearRoad(Vector3 from)
    {
        for (float radius = 0f; radius <= 60f; radius += 3f)
        {
            int tries = radius == 0f ? 1 : 12;
            for (int i = 0; i < tries; i++)
            {
                float a = i * MathF.PI * 2f / tries;
                Vector3 probe = new(from.X + (MathF.Cos(a) * radius), from.Y, from.Z + (MathF.Sin(a) * radius));
                Vector3 top = new(probe.X, MathF.Max(from.Y, 0f) + 60f, probe.Z);
                if (!Physics.Raycast(top, -Vector3.UnitY, out RaycastHit hit, 160f, groundMask | obstacleMask, QueryTriggerInteraction.Ignore))
                {
                    continue;
                }

                if ((obstacleMask & (1 << hit.collider.layer)) != 0 || hit.collider.attachedRigidbody is not null)
                {
                    continue;
                }

                if (WhatIsWrong(hit.point) is null)
                {
                    return hit.point;
                }
            }
        }

        return new Vector3(from.X, MathF.Max(from.Y, 0f) + 1f, from.Z);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-6f;
}
