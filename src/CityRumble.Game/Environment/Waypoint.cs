using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;

namespace CityRumble.Game.Environment;

/// <summary>A marker that is seen in the editor only: it hides its renderer when play starts.</summary>
public class Waypoint : Behaviour
{
    public override void Start()
    {
        MeshRenderer? r = GetComponent<MeshRenderer>();
        if (r is not null)
        {
            r.enabled = false;
        }
    }
}
