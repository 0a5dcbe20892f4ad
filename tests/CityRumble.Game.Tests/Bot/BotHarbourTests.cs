using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Game.Bot;
using CityRumble.Game.Environment;

namespace CityRumble.Game.Tests.Bot;

/// <summary>Where our own player heads to drown: the quay's rail leaves no gap to walk through but past its ends.</summary>
public sealed class BotHarbourTests
{
    // The rail's sections every 6 m from x = -8 to 514, 5.6 m long each (0.4 m between them: no way through).
    // Player's x, the ring's west edge, the x the bot aims for.
    [Theory]
    [InlineData(20f, -30f, -11.7f)]
    [InlineData(500f, -30f, 517.7f)]
    [InlineData(260f, -30f, 517.7f)]
    [InlineData(250f, -30f, -11.7f)]
    [InlineData(20f, -11f, 517.7f)]
    public void The_bot_heads_past_the_nearer_end_of_the_quay_rail_inside_the_world(float playerX, float ringWest, float expectedX)
    {
        World world = World.Reset(3);
        var netObject = new GameObject("SafetyNet");
        SafetyNet net = netObject.AddComponent<SafetyNet>();
        net.ringMin = new Vector2(ringWest, -90f);
        net.ringMax = new Vector2(540f, 700f);
        net.waterMin = new Vector2(-212f, -78f);
        net.waterMax = new Vector2(740f, -18f);
        for (float x = -8f; x < 520f; x += 6f)
        {
            new GameObject("Barrier").transform.position = new Vector3(x, 0.15f, -17.5f);
        }

        Vector3? gap = CityBot.QuayGap(world, new Vector3(playerX, 0.15f, 100f));
        Assert.NotNull(gap);
        Assert.Equal(expectedX, gap.Value.X, 2);
        Assert.True(gap.Value.Z > -17.5f, "the bot aims at the quay's side of the rail");
    }

    [Fact]
    public void Without_a_rail_there_is_no_gap_to_look_for()
    {
        World world = World.Reset(3);
        SafetyNet net = new GameObject("SafetyNet").AddComponent<SafetyNet>();
        net.waterMin = new Vector2(-212f, -78f);
        net.waterMax = new Vector2(740f, -18f);
        Assert.Null(CityBot.QuayGap(world, Vector3.Zero));
    }
}
