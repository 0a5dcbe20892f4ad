/*
 * Makes one named call to warm it, then repeats it a hundred times between two readings of the
 * thread's allocation counter, and expects zero bytes and an unchanged answer.
 */
using System.Numerics;
using CityRumble.Engine.Physics;

namespace CityRumble.Engine.Tests.Physics;

using Physics = CityRumble.Engine.Physics.Physics;

/// <summary>Calls the controls and the camera make every frame: once warm, they leave no garbage behind.</summary>
public sealed class SteadyAllocationTests : PhysicsTestBase
{
    public static TheoryData<string> Calls() => ["ray cast", "sphere cast", "button held", "button pressed", "button released"];

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_warm_call_allocates_nothing(string name)
    {
        StaticBox("Crate", new Vector3(0f, 0f, 5f), Vector3.One);
        Func<bool> call = name switch
        {
            "ray cast" => () => Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit _, 100f),
            "sphere cast" => () => Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out RaycastHit _, 100f),
            "button held" => () => world.input.GetButton("Jump"),
            "button pressed" => () => world.input.GetButtonDown("Submit"),
            _ => () => world.input.GetButtonUp("Fire1"),
        };
        bool first = call();
        // Differences are counted here and asserted after the second reading, so no assertion work
        // lands in the measured span.
        int changed = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            changed += call() == first ? 0 : 1;
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, changed);
        Assert.Equal(0, bytes);
        // The two cast names end in "cast" and must hit the crate at z = 5; the three button
        // queries must answer false.
        Assert.Equal(name.EndsWith("cast", StringComparison.Ordinal), first);
    }
}
