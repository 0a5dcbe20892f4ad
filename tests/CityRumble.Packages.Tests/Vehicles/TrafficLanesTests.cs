/*
 * Builds a four-way junction from eight straight lanes and checks two things: which pairs of ways
 * across it conflict, and where the curve joining two lanes begins and ends. Lanes are named by
 * constants that must match the order in which Crossroads adds them. North is +Z and east is +X. A
 * way is a pair of lanes, one leading in and one leading out.
 */
using System.Numerics;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Packages.Tests.Vehicles;

/// <summary>Which ways across a crossroads come near one another, on a four-way junction at the origin.</summary>
public class TrafficLanesTests
{
    // Into the junction heading north, south, east and west, and out of it the same ways.
    private const int InNorth = 0, OutNorth = 1, InSouth = 2, OutSouth = 3, InEast = 4, OutEast = 5, InWest = 6, OutWest = 7;

    /// <summary>
    /// Lanes lie 1.75 m to the right of the centre line and stop 6 m short of the middle. Inserting
    /// or reordering an Add shifts the numbers the constants stand for.
    /// </summary>
    private static TrafficLanes Crossroads()
    {
        var lanes = new TrafficLanes();
        lanes.Add(new Vector3(1.75f, 0f, -150f), new Vector3(1.75f, 0f, -6f), 13.9f, 0);
        lanes.Add(new Vector3(1.75f, 0f, 6f), new Vector3(1.75f, 0f, 150f), 13.9f, 1);
        lanes.Add(new Vector3(-1.75f, 0f, 150f), new Vector3(-1.75f, 0f, 6f), 13.9f, 0);
        lanes.Add(new Vector3(-1.75f, 0f, -6f), new Vector3(-1.75f, 0f, -150f), 13.9f, 2);
        lanes.Add(new Vector3(-150f, 0f, -1.75f), new Vector3(-6f, 0f, -1.75f), 13.9f, 0);
        lanes.Add(new Vector3(6f, 0f, -1.75f), new Vector3(150f, 0f, -1.75f), 13.9f, 3);
        lanes.Add(new Vector3(150f, 0f, 1.75f), new Vector3(6f, 0f, 1.75f), 13.9f, 0);
        lanes.Add(new Vector3(-6f, 0f, 1.75f), new Vector3(-150f, 0f, 1.75f), 13.9f, 4);
        return lanes;
    }

    /// <summary>
    /// Straight north runs along x = 1.75 and straight east along z = -1.75, so they cross at
    /// (1.75, -1.75). North and south stay 3.5 m apart. Two ways out of the same lane do not
    /// conflict, though they start at one point.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool> Ways => new()
    {
        { "straight across each other", InNorth, OutNorth, InEast, OutEast, true },
        { "straight past each other", InNorth, OutNorth, InSouth, OutSouth, false },
        { "a left turn across the oncoming", InNorth, OutWest, InSouth, OutSouth, true },
        { "both turning right", InNorth, OutEast, InSouth, OutWest, false },
        { "into the same lane", InNorth, OutEast, InEast, OutEast, true },
        { "both turning left", InNorth, OutWest, InSouth, OutEast, true },
        { "one behind the other", InNorth, OutNorth, InNorth, OutEast, false },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Ways_across_conflict_only_where_they_come_near(string what, int fromA, int intoA, int fromB, int intoB, bool conflict)
    {
        TrafficLanes lanes = Crossroads();
        Assert.True(conflict == lanes.Conflict(fromA, intoA, fromB, intoB), $"{what}: conflict should be {conflict}");
        // Conflict must not depend on which way is named first.
        Assert.True(conflict == lanes.Conflict(fromB, intoB, fromA, intoA), $"{what}, the other way round: conflict should be {conflict}");
    }

    // The way across, a turn's lead (0 where the curve begins at the line), and whether it bends inside the near corner.
    public static TheoryData<string, int, int, bool> Turns => new()
    {
        { "a right turn round the near corner, too tight to begin at the line", InNorth, OutEast, true },
        { "a left turn across the junction", InNorth, OutWest, false },
        { "straight on", InNorth, OutNorth, false },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_turn_runs_from_one_lanes_line_to_the_next_a_tight_one_begun_early_and_finished_late(string what, int from, int into, bool tight)
    {
        // Lanes for the right turn meet at (1.75, -1.75), only 4.25 m from either line, so
        // reaching 7 m legs takes a lead of 2.75 m. The left turn's meet at (1.75, 1.75), 7.75 m
        // away, and need none.
        TrafficLanes lanes = Crossroads();
        float lead = lanes.TurnLead(from, into);
        Assert.True(tight ? lead > 1.5f : lead == 0f, $"{what}: lead {lead:0.00} m");
        // The curve starts the lead's length before the line of the lane in, and ends as far
        // beyond the start of the lane out.
        AssertNear(lanes.End(from) - (lanes.Direction(from) * lead), lanes.TurnPoint(from, into, 0f), what);
        AssertNear(lanes.Start(into) + (lanes.Direction(into) * lead), lanes.TurnPoint(from, into, 1f), what);
        if (tight)
        {
            // Legs of 7 m or more round a right angle: no tighter than a car's full lock can follow.
            Vector3 mid = lanes.TurnPoint(from, into, 0.5f);
            Assert.InRange(mid.X, 1.75f, 6f + lead);
            Assert.InRange(mid.Z, -6f - lead, -1.75f);
            // Legs of 7 m put the ends 9.9 m apart; without a lead, 4.25 m legs would give only 6
            // m.
            Assert.True(Vector3.Distance(lanes.TurnPoint(from, into, 0f), lanes.TurnPoint(from, into, 1f)) > 9.5f, $"{what}: too tight a curve");
        }
    }

    /// <summary>
    /// Allows a millimetre of rounding; a NaN position fails as well, since its distance is not
    /// below the limit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
}
