using CityRumble.Engine.Core;

namespace CityRumble.Game.Cameras;

/// <summary>Keeps its object's forward axis on <see cref="target"/> (world up as up).</summary>
public class LookAtHead : Behaviour
{
    public Transform? target;

    public override void Start()
    {
    }

    public override void Update()
    {
        if (target is not null && !target.gameObject.isDestroyed && (target.position - transform.position).LengthSquared() > 1e-8f)
        {
            transform.LookAt(target.position);
        }
    }
}
