using System.Numerics;

namespace CityRumble.Engine.Core;

/// <summary>A component that must hear of a jump of its object (a body moves with it instead of being flung).</summary>
public interface ITeleportable
{
    void Teleport(Vector3 position);
}
