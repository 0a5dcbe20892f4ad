using System.Numerics;
using CityRumble.Packages.Vehicles;

namespace CityRumble.Packages.Tests.Vehicles;

/// <summary>Which ways across a crossroads come near one another, on a four-way junction at the origin.</summary>
public class TrafficLanesTests
{
    // Into the junction heading north, south, east and west, and out of it the same ways.
    private const int InNorth = 0, OutNorth = 1, InSouth = 2, OutSouth = 3, InEast = 4, OutEast = 5, InWest = 6, OutWest = 7;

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
        Assert.True(conflict == lanes.Conflict(fromB, intoB, fromA, intoA), $"{what}, the other way round: conflict should be {conflict}");
    }

    [Fact]
    public void The_turn_runs_from_the_end_of_one_lane_to_the_start_of_the_next_inside_the_corner()
    {
        TrafficLanes lanes = Crossroads();
        Assert.Equal(lanes.End(InNorth), lanes.TurnPoint(InNorth, OutEast, 0f));
        Assert.Equal(lanes.Start(OutEast), lanes.TurnPoint(InNorth, OutEast, 1f));
        Vector3 mid = lanes.TurnPoint(InNorth, OutEast, 0.5f);
        Assert.InRange(mid.X, 1.75f, 6f);
        Assert.InRange(mid.Z, -6f, -1.75f);
    }
}
