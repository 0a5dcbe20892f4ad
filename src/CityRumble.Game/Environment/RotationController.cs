using CityRumble.Engine.Core;
using CityRumble.Engine.Timing;

namespace CityRumble.Game.Environment;

/// <summary>Spins its object about its own axes, in degrees a second.</summary>
public class RotationController : Behaviour
{
    public float speedX = 20f;
    public float speedY = 40f;
    public float speedZ = 80f;

    private Transform? tr;

    public override void Awake() => tr = transform;

    public override void Update()
    {
        float dt = Time.deltaTime;
        tr?.Rotate(speedX * dt, speedY * dt, speedZ * dt);
    }
}
