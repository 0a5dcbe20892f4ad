using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;

namespace CityRumble.Game.Characters;

/// <summary>Keeps a street prop fixed until a vehicle hits it; from then on it is loose for good.</summary>
public class PropsFallControl : Behaviour
{
    public override void OnCollisionEnter(Collision collision)
    {
        // A car's collider is often a child of the car's body; either carries the tag.
        bool vehicle = collision.gameObject.CompareTag("Vehicle") || (collision.collider.attachedRigidbody?.CompareTag("Vehicle") ?? false);
        if (!vehicle)
        {
            return;
        }

        Rigidbody? rb = GetComponent<Rigidbody>();
        if (rb is null)
        {
            return;
        }

        rb.isKinematic = false;
        rb.useGravity = true;
    }
}
