using System.Numerics;
using CityRumble.Engine.Core;
using Time = CityRumble.Engine.Timing.Time;

namespace CityRumble.Game.Cameras;

/// <summary>
/// Glides the menu camera toward <see cref="target"/>'s pose, closing the same fraction of the gap every
/// frame (frame time × <see cref="speed"/>), so it eases in without overshooting.
/// </summary>
public class MainMenuCamera : Behaviour
{
    public Transform? target;
    public Quaternion targetlook;
    public float distance;
    public float speed = 1f;
    public Vector3 destination;
    public Vector3 projection;

    public override void Start()
    {
    }

    public override void LateUpdate()
    {
        if (target is null || target.gameObject.isDestroyed)
        {
            return;
        }

        float t = Math.Clamp(Time.deltaTime * speed, 0f, 1f);
        transform.position += (target.position - transform.position) * t;
        transform.rotation = Quaternion.Lerp(transform.rotation, target.rotation, t);
    }
}
