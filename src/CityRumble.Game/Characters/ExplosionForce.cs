using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;

namespace CityRumble.Game.Characters;

/// <summary>Throws every rigid body near the explosion outward and upward, then removes the explosion 3 s later.</summary>
public class ExplosionForce : Behaviour
{
    // The blast is applied as if from 3 units below its centre, which lifts what it hits.
    private const float UpwardsModifier = 3f;
    private const float RemoveAfter = 3f;

    public float radius = 5f;

    public float power = 10f;

    public override void Start()
    {
        Vector3 centre = transform.position;
        foreach (Collider hit in Physics.OverlapSphere(centre, radius))
        {
            // One push per collider found: a body reached through several colliders gets several.
            Rigidbody? rb = hit.GetComponent<Rigidbody>();
            if (rb is not null)
            {
                rb.AddExplosionForce(power, centre, radius, UpwardsModifier);
            }
        }

        Destroy(gameObject, RemoveAfter);
    }
}
