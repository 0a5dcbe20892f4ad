using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Physics;

/// <summary>What a collision callback is told: the other collider and the relative velocity of the two bodies.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 contactPoint, Vector3 contactNormal)
    {
        this.collider = collider;
        this.relativeVelocity = relativeVelocity;
        this.contactPoint = contactPoint;
        this.contactNormal = contactNormal;
    }

    public Collider collider { get; }

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    public string tag => collider.tag;

    public Vector3 relativeVelocity { get; }

    public Vector3 contactPoint { get; }

    public Vector3 contactNormal { get; }
}
