/*
 * Runs agents and obstacles on the open square mesh and checks how they make room for each other.
 * Agent and Post build objects inside world.Build, the frames then run through the shared driver,
 * and the positions are read back from the transforms. The tests cover a crowd settling round one
 * point, a row of standing agents pushed aside by a moving post, and an agent whose destination is
 * the centre of a post.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Navigation;
using static CityRumble.Engine.Tests.Navigation.NavFixtures;

namespace CityRumble.Engine.Tests.Navigation;

public class CrowdTests : EngineTestBase
{
    /// <summary>
    /// The agent is created in the callback and handed out through the captured variable, so the
    /// return relies on Build having run the callback by then.
    /// </summary>
    private NavMeshAgent Agent(Vector3 at, float radius = 0.35f, float stopping = 0f)
    {
        NavMeshAgent agent = null!;
        world.Build(() =>
        {
            var go = new GameObject("walker");
            go.transform.position = at;
            agent = go.AddComponent<NavMeshAgent>();
            agent.radius = radius;
            agent.stoppingDistance = stopping;
        });
        return agent;
    }

    private GameObject Post(Vector3 at, float radius)
    {
        GameObject post = null!;
        world.Build(() =>
        {
            post = new GameObject("post");
            post.transform.position = at;
            post.AddComponent<NavMeshObstacle>().radius = radius;
        });
        return post;
    }

    [Theory]
    [InlineData(16, 0.35f, 0.35f)]
    [InlineData(24, 0.3f, 0.45f)]
    public void A_crowd_sent_to_one_point_ends_apart_and_standing_still(int count, float small, float large)
    {
        NavMesh.SetActive(Square());
        var crowd = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
        {
            // Rows of six, 2.5 m apart, start clear of each other: number 7 stands at (6.5, 6.5).
            // Every third agent gets the larger radius, so unequal pairs are tested as well.
            crowd.Add(Agent(P(4 + (2.5f * (i % 6)), 4 + (2.5f * (i / 6))), i % 3 == 0 ? large : small));
        }

        foreach (NavMeshAgent a in crowd)
        {
            a.SetDestination(P(25, 25));
        }

        // Gathered, they stand: at most the outer ones edge in by a few centimetres a second.
        RunSeconds(15f);
        Vector3[] settled = [.. crowd.Select(a => a.transform.position)];
        // One further second separates standing from creeping: an agent may move less than 2 cm in
        // it.
        RunSeconds(1f);
        for (int i = 0; i < count; i++)
        {
            Assert.True(Vector3.Distance(settled[i], crowd[i].transform.position) < 0.02f, $"{i} still shuffles: {settled[i]} to {crowd[i].transform.position}");
            for (int j = i + 1; j < count; j++)
            {
                // The required distance is the sum of both radii less 2 cm, so for 0.45 and 0.3
                // the centres must be at least 0.73 m apart.
                float d = NavGeometry.DistanceXZ(crowd[i].transform.position, crowd[j].transform.position);
                Assert.True(d >= crowd[i].radius + crowd[j].radius - 0.02f, $"{i} and {j} overlap: {d} m apart");
            }
        }
    }

    [Fact]
    public void A_moving_obstacle_shoves_the_people_in_its_way_aside_before_it_reaches_them()
    {
        NavMesh.SetActive(Square());
        const float postRadius = 0.4f;
        const float obstacleSpeed = 5f;
        GameObject walker = Post(P(2, 20), postRadius);

        // A row across its way, one of them dead on its line.
        float[] offsets = [0f, 0.1f, -0.2f, 0.3f, -0.05f];
        // The agents stand 4 m apart along x from 6 to 22 and have no destination, so they move
        // only because of the post.
        NavMeshAgent[] row = [.. offsets.Select((o, i) => Agent(P(6 + (4 * i), 20 + o)))];
        RunFrames(2);
        driver.RunFrames(
            300,
            Dt,
            beforeEach: _ => walker.transform.position += new Vector3(obstacleSpeed * Dt, 0f, 0f),
            afterEach: f =>
            {
                // Clear of where it stands and of where it will be next frame.
                Vector3 next = walker.transform.position + new Vector3(obstacleSpeed * Dt, 0f, 0f);
                foreach (NavMeshAgent a in row)
                {
                    Assert.True(NavGeometry.DistanceXZ(a.transform.position, walker.transform.position) >= postRadius + a.radius - 0.01f, $"frame {f}: inside it");
                    Assert.True(NavGeometry.DistanceXZ(a.transform.position, next) >= postRadius + a.radius - 0.01f, $"frame {f}: in its way at {a.transform.position}");
                }
            });

        // Each stepped aside, off its line and no further along it than a stride or two.
        for (int i = 0; i < row.Length; i++)
        {
            Vector3 p = row[i].transform.position;
            // The post keeps to the line z = 20, so an agent is clear of it once it is 0.4 + 0.35
            // m to one side, less 1 cm of tolerance.
            Assert.True(MathF.Abs(p.Z - 20f) >= postRadius + row[i].radius - 0.01f, $"{i} at {p}");
            Assert.InRange(p.X, 6 + (4 * i) - 0.1f, 6 + (4 * i) + 1.2f);
            Assert.True(row[i].isOnNavMesh);
        }
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.25f)]
    public void An_agent_heading_for_an_obstacle_walks_straight_up_and_stands_off_by_its_clearance(float stopping, float clearance)
    {
        NavMesh.SetActive(Square());
        const float postRadius = 0.4f;
        // The post stands exactly on the destination, so the agent can never reach the point it
        // was sent to.
        Post(P(20, 20), postRadius);
        NavMeshAgent agent = Agent(P(10, 20), 0.35f, stopping);
        agent.obstacleClearance = clearance;
        agent.SetDestination(P(20, 20));
        float walked = 0f;
        Vector3 last = agent.transform.position;
        driver.RunFrames(60 * 6, Dt, afterEach: _ =>
        {
            // The distance is summed frame by frame, since start and end positions alone would not
            // reveal a detour.
            walked += Vector3.Distance(last, agent.transform.position);
            last = agent.transform.position;
        });

        float gap = NavGeometry.DistanceXZ(agent.transform.position, P(20, 20));
        // The larger of the two limits decides. In the first case the stopping distance of 1 m
        // beats 0.4 + 0.35, and in the second 0.4 + 0.35 + 0.25 beats the 0.5 m stopping distance.
        // Both cases hold at 1 m.
        float hold = MathF.Max(stopping, postRadius + agent.radius + clearance);
        Assert.InRange(gap, hold - 0.05f, hold + 0.1f);
        // With a hold of 1 m the straight way is 9 m, so anything over 9.45 m counts as having
        // gone round.
        Assert.True(walked < (10f - hold) * 1.05f, $"walked {walked} m: went round it");
        Assert.True(agent.velocity.Length() < 0.05f, $"still moving at {agent.velocity}");
    }
}
