using System.Numerics;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Packages.Vehicles;

/// <summary>
/// A car: four ray-cast wheels, the front ones steering, the rear ones driven; anti-roll bars on both
/// axles keep it flat in a turn, and its tyres give way (it drifts or runs wide) long before it could roll.
/// </summary>
public class CarController : RaycastVehicle
{
    /// <summary>Anti-roll bar stiffness, newtons per metre of difference between an axle's two springs.</summary>
    public float antiRoll = 16000f;

    /// <summary>Played by whoever opens and shuts the driver's door.</summary>
    public AudioClip? doorOpenSound;

    public AudioClip? doorCloseSound;

    protected override void BuildWheels()
    {
        AddWheel(VehicleParts.CarWheelFrontLeft, steers: true, driven: false, front: true);
        AddWheel(VehicleParts.CarWheelFrontRight, steers: true, driven: false, front: true);
        AddWheel(VehicleParts.CarWheelRearLeft, steers: false, driven: true, front: false);
        AddWheel(VehicleParts.CarWheelRearRight, steers: false, driven: true, front: false);
    }

    protected override void ExtraForces(float dt, Quaternion rot, Vector3 up, Vector3 fwd, Vector3 com, Vector3 velocity)
    {
        if (body is null)
        {
            return;
        }

        AntiRoll(up, rot, front: true);
        AntiRoll(up, rot, front: false);
    }

    private void AntiRoll(Vector3 up, Quaternion rot, bool front)
    {
        VehicleWheel? left = null;
        VehicleWheel? right = null;
        foreach (VehicleWheel w in wheels)
        {
            if (w.front != front)
            {
                continue;
            }

            if (w.side < 0f)
            {
                left = w;
            }
            else
            {
                right = w;
            }
        }

        if (left is null || right is null)
        {
            return;
        }

        // The bar resists the difference: it lifts the more compressed side and pulls down the other.
        float force = (left.compression - right.compression) * antiRoll;
        if (left.grounded)
        {
            body!.AddForceAtPosition(up * force, body.position + Vector3.Transform(left.mountLocal, rot));
        }

        if (right.grounded)
        {
            body!.AddForceAtPosition(-up * force, body.position + Vector3.Transform(right.mountLocal, rot));
        }
    }
}
