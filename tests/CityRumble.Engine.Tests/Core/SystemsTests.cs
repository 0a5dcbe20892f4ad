/*
 * Checks that a system can add another one while the world is going through its fixed steps. Maker
 * adds the Counter it was given, whose counts then show which hooks reached it.
 */
using CityRumble.Engine.Core;

namespace CityRumble.Engine.Tests.Core;

public class SystemsTests : EngineTestBase
{
    [Fact]
    public void A_system_made_during_a_physics_step_joins_the_frame_without_breaking_it()
    {
        var late = new Counter();
        world.AddSystem(new Maker(late));
        RunFrames(3, 0.02f);

        // Made in the first step; it runs from the next hook on.
        Assert.Equal(1, world.GetSystem<Maker>()!.made);
        // Whether the newcomer still gets the step it was added in is left open, but it must get
        // that frame's EndFrame.
        Assert.InRange(late.steps, 2, 3);
        Assert.Equal(3, late.frames);
    }

    private sealed class Maker(Counter late) : EngineSystem
    {
        public int made;

        public override void FixedStep(float dt)
        {
            if (world.GetSystem<Counter>() is null)
            {
                made++;
                world.AddSystem(late);
            }
        }
    }

    private sealed class Counter : EngineSystem
    {
        public int steps;
        public int frames;

        public override int order => -10;

        public override void FixedStep(float dt) => steps++;

        public override void EndFrame(float unscaledDt) => frames++;
    }
}
