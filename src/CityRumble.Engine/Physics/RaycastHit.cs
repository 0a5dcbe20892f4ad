using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Physics;

/// <summary>What a ray or sweep struck: the collider, the point, the surface normal and the distance along the ray.</summary>
public struct RaycastHit
{
    public Collider collider { get; internal set; }

    public Vector3 point { get; internal set; }

    public Vector3 normal { get; internal set; }

    public float distance { get; internal set; }

    public readonly Transform transform => collider.transform;

    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}
