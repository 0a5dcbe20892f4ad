using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Navigation;
using CityRumble.Testing;

namespace CityRumble.Engine.Tests.Navigation;

/// <summary>
/// The crowd's proximity cells are a flat table while the agents are close together and a dictionary when
/// they are spread over the map: which one is used must not change where anybody walks.
/// </summary>
public class NavCrowdGridTests : EngineTestBase
{
    [Fact]
    public void A_crowd_walks_the_same_whether_its_cells_are_a_table_or_a_dictionary()
    {
        List<Vector3[]> together = Walk(withFarOne: false);
        List<Vector3[]> spread = Walk(withFarOne: true);

        Assert.Equal(together.Count, spread.Count);
        for (int k = 0; k < together.Count; k++)
        {
            Assert.Equal(together[k], spread[k][..together[k].Length]);
        }

        // The lines did meet: somebody was turned off the straight way to its goal.
        float off = 0f;
        foreach (Vector3[] at in together)
        {
            for (int i = 0; i < 8; i++)
            {
                off = MathF.Max(off, MathF.Abs(at[(2 * i) + 1].Z - (10.5f + i)));
            }
        }

        Assert.True(off > 0.05f, $"nobody met: {off} m off the way at most");
    }

    // Two lines crossing in a square, optionally with one more agent 2 km off on a mesh of its own.
    private static List<Vector3[]> Walk(bool withFarOne)
    {
        using var run = new GameDriver(seed: 1);
        World w = run.world;
        var b = new NavMeshBuilder();
        b.AddRectangle(0, 0, 30, 30);
        b.AddRectangle(2000, 2000, 2010, 2010);
        NavMesh.SetActive(b.Build());

        var agents = new List<(NavMeshAgent agent, Vector3 goal)>();
        w.Build(() =>
        {
            for (int i = 0; i < 8; i++)
            {
                agents.Add(Agent(new Vector3(3f, 0f, 10f + i), new Vector3(27f, 0f, 17f - i)));
                agents.Add(Agent(new Vector3(27f, 0f, 10.5f + i), new Vector3(3f, 0f, 10.5f + i)));
            }

            if (withFarOne)
            {
                agents.Add(Agent(new Vector3(2002f, 0f, 2002f), new Vector3(2008f, 0f, 2008f)));
            }
        });
        foreach ((NavMeshAgent agent, Vector3 goal) in agents)
        {
            Assert.True(agent.SetDestination(goal));
        }

        var seen = new List<Vector3[]>();
        run.RunFrames(360, 1f / 60f, afterEach: i =>
        {
            if ((i + 1) % 30 == 0)
            {
                seen.Add([.. agents.Select(a => a.agent.transform.position)]);
            }
        });

        return seen;
    }

    private static (NavMeshAgent, Vector3) Agent(Vector3 at, Vector3 goal)
    {
        var go = new GameObject("walker");
        go.transform.position = at;
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 3f;
        agent.radius = 0.4f;
        return (agent, goal);
    }
}
