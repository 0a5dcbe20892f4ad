namespace CityRumble.Engine.Navigation;

/// <summary>How far a computed path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete,

    /// <summary>The path ends at the reachable point nearest the destination.</summary>
    PathPartial,

    /// <summary>No path: the start is off the mesh or the input was bad.</summary>
    PathInvalid,
}
