using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Packages.Vehicles;

/// <summary>One wheel: where it hangs, its spring, its tyre's state and its visual part.</summary>
public sealed class VehicleWheel
{
    public required Transform visual;
    public required string name;
    public Vector3 restLocal;
    public Vector3 mountLocal;
    public Quaternion baseRotation = Quaternion.Identity;
    public bool steers;
    public bool driven;
    public bool front;
    public float side;
    public float load;
    public float spring;
    public float damper;
    public float compression;
    public float prevCompression;
    public bool grounded;
    public bool sliding;
    public float omega;
    public float spin;
    public Vector3 contact;
    public Vector3 normal;

    // The road under it when its ray last found one: a wheel not cast this step meets that plane instead.
    internal bool hasPlane;
    internal Vector3 planePoint;
    internal Vector3 planeNormal;
}
