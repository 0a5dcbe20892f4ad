using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Physics;

/// <summary>
/// What a collision callback is told: the other collider and the relative velocity of the two bodies.
/// The physics layer reuses one per contact pair and side, so keep the values, not the object.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 contactPoint, Vector3 contactNormal)
    {
        this.collider = collider;
        this.relativeVelocity = relativeVelocity;
        this.contactPoint = contactPoint;
        this.contactNormal = contactNormal;
    }

    public Collider collider { get; internal set; }

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    public string tag => collider.tag;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public Vector3 relativeVelocity { get; internal set; }

    public Vector3 contactPoint { get; internal set; }

    public Vector3 contactNormal { get; internal set; }
}
