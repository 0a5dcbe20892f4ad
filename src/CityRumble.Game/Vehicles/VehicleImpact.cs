using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Timing;
using CityRumble.Game.Characters;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Game.Vehicles;

/// <summary>
/// A moving vehicle knocks down the people in its way. People walk as kinematic bodies, which a solver
/// treats as immovable: a car meeting one at speed would stop dead as at a wall. So just before each
/// step the vehicle looks at the room its front (or back, in reverse) is about to sweep, and anyone
/// standing there falls as a rag doll thrown along, the vehicle losing only what a body's weight takes.
/// Below <see cref="AICharacterControl.KillingVehicleSpeed"/> nothing happens: a person stands firm in
/// front of a slow car, as the walkers expect.
/// </summary>
public class VehicleImpact : Behaviour
{
    /// <summary>People knocked down by vehicles since the game started.</summary>
    public static int peopleRunOver;

    /// <summary>The share of its speed a vehicle keeps for each person it knocks down.</summary>
    public const float SpeedKept = 0.95f;

    /// <summary>The layers people stand on (the walkers' bodies).</summary>
    public int peopleMask = (1 << LayerMask.Default) | (1 << GameLayers.Enemy);

    private readonly Collider[] found = new Collider[16];
    private Rigidbody? body;
    private Vector3 halfSize;
    private Vector3 centre;

    public override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (GetComponent<BoxCollider>() is { } box)
        {
            halfSize = box.size * 0.5f;
            centre = box.center;
        }
        else
        {
            halfSize = new Vector3(0.4f, 0.5f, 1f);
            centre = new Vector3(0f, 0.6f, 0f);
        }
    }

    public override void FixedUpdate()
    {
        if (body is null || body.isKinematic)
        {
            return;
        }

        Vector3 velocity = body.velocity;
        float speed = velocity.Length();
        if (!(speed > AICharacterControl.KillingVehicleSpeed))
        {
            return;
        }

        // The face that leads, pushed out by this step's travel and a little more.
        Vector3 forward = transform.forward;
        float end = Vector3.Dot(velocity, forward) >= 0f ? centre.Z + halfSize.Z : centre.Z - halfSize.Z;
        float lead = (speed * Time.fixedDeltaTime * 1.5f) + 0.2f;
        float radius = MathF.Min(0.75f, MathF.Max(0.3f, halfSize.X));
        int across = halfSize.X > radius * 1.2f ? 3 : 1;
        Vector3 along = velocity / speed;
        for (int i = 0; i < across; i++)
        {
            float x = across == 1 ? centre.X : centre.X - halfSize.X + radius + (i * (((2f * halfSize.X) - (2f * radius)) / (across - 1)));
            Vector3 at = transform.TransformPoint(new Vector3(x, centre.Y, end)) + (along * lead);
            int n = Physics.OverlapSphereNonAlloc(at, radius, found, peopleMask);
            for (int k = 0; k < n; k++)
            {
                if (found[k].GetComponentInParent<AICharacterControl>() is { } person && person.RunOver(velocity))
                {
                    peopleRunOver++;
                    // Traffic counts whom it runs over.
                    GetComponent<TrafficDriver>()?.Struck(person.gameObject);
                    velocity *= SpeedKept;
                    body.velocity = velocity;
                }

                found[k] = null!;
            }
        }
    }
}
