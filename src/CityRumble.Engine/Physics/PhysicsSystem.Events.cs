/*
 * Runs inside FixedStep, after the solver has stepped and stepIndex has advanced: collisions are
 * raised first, then trigger pairs are searched for and raised.
 */
namespace CityRumble.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly ContactEvents events;
    private readonly TriggerSearch search;

    /// <summary>After a step: its collisions, then its triggers, told to whoever listens.</summary>
    private void RaiseEvents()
    {
        events.BeginStep(stepIndex);
        events.RaiseCollisions(stepping, statics);
        world.probe?.Mark("physics.collisions");
        // Without triggers the search still runs while events holds trigger pairs; once both are
        // gone it is released.
        if (triggers.Count > 0 || events.anyTriggerPairs)
        {
            search.Find(triggerRecords, stepIndex);
        }
        else
        {
            search.Release();
        }

        world.probe?.Mark("physics.triggers.find");
        events.RaiseTriggers();
        world.probe?.Mark("physics.triggers.raise");
    }
}
