/*
 * Start keeps the main camera's transform and Update spawns from it, so F does nothing when no
 * camera was there at the start.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Player;

/// <summary>A plain test shooter: F throws a copy of <see cref="bulletTemplate"/> along the main camera's view.</summary>
public class ShootingController : Behaviour
{
    public GameObject? bulletTemplate;
    public float speed = 10f;

    private Transform? spawnPoint;

    public override void Start() => spawnPoint = Camera.main?.transform;

    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.F) || bulletTemplate == null || spawnPoint == null)
        {
            return;
        }

        GameObject bullet = Instantiate(bulletTemplate, spawnPoint.position, spawnPoint.rotation);
        if (bullet.GetComponent<Rigidbody>() is { } body)
        {
            body.velocity = bullet.transform.forward * speed;
        }

        // A copy lasts two seconds, which at the default speed of 10 is about 20 units of flight
        // if nothing slows it.
        Destroy(bullet, 2f);
    }
}
