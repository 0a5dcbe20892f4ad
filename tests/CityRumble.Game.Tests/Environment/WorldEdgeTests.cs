/*
 * Checks that the city's outer wall keeps the player in and stands where the camera needs it. The
 * tests build their own EdgeCity stage and compare results with its ring, the outer bounds of the
 * city. The first test drives a real player figure through keyboard input and watches it over the
 * whole run. The second inspects the wall's child objects and casts physics rays at them.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Physics;
using CityRumble.Game.Content;
using CityRumble.Game.Content.City;
using CityRumble.Game.State;

namespace CityRumble.Game.Tests.Environment;

public sealed class WorldEdgeTests
{
    // Starts on the grass (or the far bank) between the outer streets and the wall of the
    // two-by-two city, whose ring runs x -36..156, z -102..156; the harbour is z -78..-18.
    public static TheoryData<string, float, float, float, float> Walks => new()
    {
        { "north", 60f, 140f, 0f, 1f },
        { "east", 140f, 60f, 1f, 0f },
        { "west", -20f, 60f, -1f, 0f },
        { "off the far bank", 60f, -85f, 0f, -1f },
        { "along the far bank, west", -20f, -90f, -1f, 0f },
        { "past the quay's west end", -14f, -15f, -1f, 0f },
        { "past the quay's east end", 134f, -15f, 1f, 0f },
        { "into the north-east corner", 140f, 140f, 1f, 1f },
    };

    /// <summary>
    /// Each row gives a start on the ground and a heading of -1, 0 or 1 per axis. The corner row
    /// sets both, so the player has to be held by two walls at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Walks))]
    public void A_player_running_at_the_edge_of_the_world_is_stopped_at_the_wall_and_never_falls(string side, float x, float z, float hx, float hz)
    {
        using var stage = new EdgeCity();
        (float minX, float minZ, float maxX, float maxZ) = stage.ring;
        // Pins the bounds the start points were chosen for. If the city's size changes, this fails
        // first and shows that the rows need new coordinates.
        Assert.Equal((-36f, -102f, 156f, 156f), (minX, minZ, maxX, maxZ));
        var start = new Vector3(x, 0.2f, z);
        var heading = new Vector3(hx, 0f, hz);
        // W is the one direction key held below, so the heading has to come from the view and from
        // the player's starting rotation.
        stage.LookAlong(start, heading);
        GameObject player = EngineObject.Instantiate(FigureFactory.PlayerTemplate(0), start, Engine.Mathematics.QuaternionEx.LookRotation(heading));
        stage.Run(0.3f);

        float lowest = float.PositiveInfinity;
        bool left = false;
        stage.world.input.SetKey(KeyCode.W, true);
        stage.world.input.SetKey(KeyCode.LeftShift, true);
        stage.Run(8f, () =>
        {
            // Refilled at every step, because sprinting costs stamina and the run has to reach the
            // wall at full speed.
            GlobalConstant.playerStamina = 100f;
            Vector3 p = player.transform.position;
            lowest = MathF.Min(lowest, p.Y);
            // Gathered with |= at every step, so a brief trip outside counts even if the player
            // ends up back inside.
            left |= p.X < minX || p.X > maxX || p.Z < minZ || p.Z > maxZ;
        });

        Vector3 end = player.transform.position;
        Assert.False(left, $"{side}: left the ring, now at {end}");
        Assert.True(lowest > -0.5f, $"{side}: fell to {lowest:0.00} m");

        // Up against the wall it ran at: within a few metres of each face it headed for.
        if (hx != 0f)
        {
            // For the north row hz is 1, so maxZ - end.Z is measured further down and an end
            // between 153 and 156 passes. An axis with heading 0 is not checked.
            Assert.InRange(hx > 0 ? maxX - end.X : end.X - minX, 0f, 3f);
        }

        if (hz != 0f)
        {
            Assert.InRange(hz > 0 ? maxZ - end.Z : end.Z - minZ, 0f, 3f);
        }
    }

    [Fact]
    public void The_wall_is_a_few_merged_meshes_on_the_building_layer_that_the_camera_sight_line_meets()
    {
        using var stage = new EdgeCity();
        GameObject edge = GameObject.Find("WorldEdge")!;
        Assert.NotNull(edge);
        int sides = 0;
        foreach (Transform side in edge.transform.Children())
        {
            sides++;
            Assert.Equal(CityBuilder.BuildingLayer, side.gameObject.layer);
            Assert.NotNull(side.gameObject.GetComponent<Engine.Rendering.MeshRenderer>());
            Assert.False(side.gameObject.GetComponent<BoxCollider>()!.isTrigger);
        }

        Assert.Equal(4, sides);

        // A camera ray from the middle of town out over the wall's top edge is cut at the wall.
        (_, _, _, float maxZ) = stage.ring;
        int mask = 1 << CityBuilder.BuildingLayer;
        Assert.True(Physics.Raycast(new Vector3(60f, 1.7f, maxZ - 4f), Vector3.UnitZ, out RaycastHit hit, 20f, mask));
        Assert.InRange(hit.point.Z, maxZ - 0.01f, maxZ + 0.01f);
        // Cast from over the harbour at z -60, this ray meets the wall 42 m away at z -102. It
        // runs 0.2 m below the full height, so a lower wall would be missed.
        Assert.True(Physics.Raycast(new Vector3(60f, WorldEdge.Height - 0.2f, -60f), -Vector3.UnitZ, 60f, mask), "the wall on the far bank stands up to its full height");
    }
}
