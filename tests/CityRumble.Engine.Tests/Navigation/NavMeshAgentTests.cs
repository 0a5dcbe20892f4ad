/*
 * Drives NavMeshAgent through whole frames on small meshes and checks where it ends up and what it
 * reports on the way. A test usually activates a mesh, builds an agent, sets a destination and
 * runs frames, because SetDestination only asks for a path and a later frame plans and walks it.
 * The tests cover corners and kerbs, ramps, the shared path budget, turning, other agents and
 * obstacles, a body moved by its owner, and bad input. Tolerances leave room for frame steps of
 * different lengths.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Navigation;
using static CityRumble.Engine.Tests.Navigation.NavFixtures;

namespace CityRumble.Engine.Tests.Navigation;

public class NavMeshAgentTests : EngineTestBase
{
    /// <summary>
    /// Speed and stopping distance are set inside the build callback, and other settings such as
    /// the radius keep their defaults unless a test changes them afterwards.
    /// </summary>
    private NavMeshAgent Agent(Vector3 at, float speed = 3.5f, float stopping = 0f)
    {
        NavMeshAgent agent = null!;
        world.Build(() =>
        {
            var go = new GameObject("walker");
            go.transform.position = at;
            agent = go.AddComponent<NavMeshAgent>();
            agent.speed = speed;
            agent.stoppingDistance = stopping;
        });
        return agent;
    }

    [Theory]
    [InlineData(0f, 1f / 60f)]
    [InlineData(2f, 1f / 60f)]
    [InlineData(0f, 1f / 20f)]
    [InlineData(2f, 1f / 144f)]
    public void An_agent_walks_round_the_block_and_stops_within_its_stopping_distance(float stopping, float dt)
    {
        NavMesh.SetActive(LBlock());
        // The goal lies in the notch behind the L-shaped block, so the straight line to it is
        // blocked and the path has to bend at (5, 15) and (10, 15).
        NavMeshAgent agent = Agent(P(2, 12), 3.5f, stopping);
        Vector3 goal = P(12.5f, 12.5f);

        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(goal));
        RunSeconds(0.5f, dt);
        Assert.True(agent.hasPath);
        // After half a second the wanted velocity must be at full speed, compared to one decimal
        // place.
        Assert.Equal(3.5f, agent.desiredVelocity.Length(), 1);

        // Path length is about 16.8 m: at 3.5 m/s, under 6 s with the start and the braking.
        RunSeconds(6.5f, dt);
        float left = Vector3.Distance(agent.transform.position, goal);
        Assert.True(left <= stopping + 0.05f, $"{left} m short");
        // Being much closer than the stopping distance would mean the agent braked too late, so
        // the gap is limited on both sides. With a stopping distance of 2 it must end between 1.7
        // and 2.05 m from the goal.
        Assert.True(left >= stopping - 0.3f, $"{left} m: it overran the stopping point");
        Assert.True(agent.remainingDistance <= stopping + 0.05f);
        Assert.True(agent.velocity.Length() < 0.05f);
        // The wanted velocity must be exactly zero on arrival, while the actual velocity above may
        // keep a small remainder.
        Assert.Equal(Vector3.Zero, agent.desiredVelocity);
        Assert.Empty(log.Entries);

        // It went round, never through the block.
        Assert.False(InBlock(agent.transform.position));
    }

    [Theory]
    [InlineData(0f, Kerb, 2f, -5.8f, 6f, 1f / 60f)] // from the pavement's edge, past the corner, off the kerb
    [InlineData(0f, Kerb, 3.9f, -5.8f, 6f, 1f / 60f)]
    [InlineData(0f, Kerb, 2f, -5.8f, 6f, 1f / 30f)]
    [InlineData(0f, Kerb, 2f, -5.8f, 6f, 1f / 144f)]
    [InlineData(0f, Kerb, 3f, -2f, -8f, 1f / 60f)]
    [InlineData(0f, 0f, -3f, -5f, 2f, 1f / 60f)] // along the crossing's edge
    [InlineData(3f, 0f, -6f, 8f, 2f, 1f / 60f)] // up the kerb
    [InlineData(0f, 0f, -3f, 0f, 3.5f, 1f / 60f)] // along the lines where the areas meet, through the corner
    [InlineData(0f, Kerb, 3.5f, 0f, -3f, 1f / 60f)]
    [InlineData(-3f, 0f, 0f, 3f, 0f, 1f / 60f)]
    [InlineData(3f, Kerb, 0f, -3f, 0f, 1f / 60f)]
    public void A_pedestrian_walks_past_a_corner_where_four_areas_meet_and_arrives(float x, float y, float z, float toX, float toZ, float dt)
    {
        NavMesh.SetActive(KerbCorner());
        WalkToArrival(new Vector3(x, y, z), P(toX, toZ), dt);
    }

    [Theory]
    [InlineData(0f, 0f, -10f, -8f, Kerb, 14f, 1f / 60f)]
    [InlineData(0f, 0f, -10f, -8f, Kerb, 14f, 1f / 30f)]
    [InlineData(0f, 0f, -10f, -8f, Kerb, 14f, 1f / 144f)]
    [InlineData(2f, 0f, -10f, -8f, Kerb, 14f, 1f / 60f)]
    [InlineData(-8f, Kerb, 14f, 0f, 0f, -10f, 1f / 60f)]
    public void A_pedestrian_walks_along_the_line_between_a_road_and_a_crossing_and_arrives(float x, float y, float z, float toX, float toY, float toZ, float dt)
    {
        // The line between the road and the crossing is x = 0. Walking along it puts the agent on
        // a polygon border for many frames, where rounding may place it on either side.
        NavMesh.SetActive(KerbLine());
        WalkToArrival(new Vector3(x, y, z), new Vector3(toX, toY, toZ), dt);
    }

    private void WalkToArrival(Vector3 at, Vector3 goal, float dt)
    {
        NavMeshAgent agent = Agent(at, 1.2f, 0.5f);
        agent.acceleration = 10f;
        agent.radius = 0.35f;
        Assert.True(agent.SetDestination(goal));

        // The ways are at most 31 m: at 1.2 m/s, under 30 s with the start and the braking.
        float longest = 0f, still = 0f;
        Vector3 last = agent.transform.position;
        RunSeconds(30f, dt, afterEach: _ =>
        {
            Vector3 now = agent.transform.position;
            // Adds up time while the agent still has way to go but moves slower than 0.2 m/s, and
            // starts again from zero as soon as it moves faster. At 60 frames a second that means
            // less than about 3.3 mm in a frame.
            still = agent.remainingDistance > agent.stoppingDistance && NavGeometry.DistanceXZ(now, last) < 0.2f * dt ? still + dt : 0f;
            // Keeps the longest unbroken standstill, so several brief hesitations are not added
            // together.
            longest = MathF.Max(longest, still);
            last = now;
        });

        Assert.True(agent.remainingDistance <= agent.stoppingDistance + 0.05f, $"stopped at {agent.transform.position}, {agent.remainingDistance} m to go, heading for {agent.steeringTarget}");
        // Measured from the positions themselves, so a wrong remainingDistance could not pass for
        // an arrival.
        Assert.True(NavGeometry.DistanceXZ(agent.transform.position, goal) <= 0.6f);
        Assert.True(longest < 0.5f, $"it stood {longest} s on the way");
    }

    [Fact]
    public void Walking_never_enters_the_block()
    {
        NavMesh.SetActive(LBlock());
        NavMeshAgent agent = Agent(P(2, 12), 6f);
        agent.SetDestination(P(12.5f, 12.5f));
        // The check runs after each frame, since a cut across the block's corner could be over
        // before the end position is looked at.
        RunFrames(300, afterEach: i => Assert.False(InBlock(agent.transform.position), $"frame {i}: {agent.transform.position}"));
    }

    [Fact]
    public void An_agent_walks_up_a_ramp_with_its_base_offset()
    {
        var b = new NavMeshBuilder();
        b.AddRectangle(0, 0, 10, 10);
        // The ramp rises 2 m over 10 m and shares its edges with the floor at height 0 and the
        // platform at height 2, which makes the three one walkable surface.
        b.AddPolygon([new Vector3(10, 0, 0), new Vector3(20, 2, 0), new Vector3(20, 2, 10), new Vector3(10, 0, 10)]);
        b.AddRectangle(20, 0, 30, 10, 2f);
        NavMesh.SetActive(b.Build());
        NavMeshAgent agent = Agent(new Vector3(2, 0.5f, 5), 5f);
        agent.baseOffset = 0.5f;
        agent.SetDestination(P(15, 5));
        RunSeconds(5f);
        // Halfway up, at x = 15, the ramp is 1 m high, and the base offset lifts the body to 1.5.
        // The destination was given at height 0, so the height must come from the mesh and not
        // from the request.
        Assert.True(Vector3.Distance(new Vector3(15, 1.5f, 5), agent.transform.position) < 0.01f, $"at {agent.transform.position}");

        agent.SetDestination(new Vector3(28, 2, 5));
        RunSeconds(5f);
        Assert.True(Vector3.Distance(new Vector3(28, 2.5f, 5), agent.transform.position) < 0.01f, $"at {agent.transform.position}");
    }

    [Fact]
    public void Remaining_distance_is_infinite_until_the_first_path_then_follows_the_path()
    {
        NavMesh.SetActive(LBlock());
        NavMeshAgent agent = Agent(P(2, 12));
        // Without a path the distance is infinite and not zero, so code that compares it with the
        // stopping distance does not mistake an idle agent for one that has arrived.
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
        Assert.False(agent.hasPath);

        RunFrames(3);
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);

        agent.SetDestination(P(12.5f, 12.5f));
        // The request is only queued here. The path exists after the next frame, and until then
        // the distance stays infinite.
        Assert.True(agent.pathPending);
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
        driver.Frame(Dt);
        Assert.False(agent.pathPending);
        // The path bends at (5, 15) and (10, 15), which gives 4.24 + 5 + 3.54, about 12.78 m.
        float expected = Vector3.Distance(P(2, 12), P(5, 15)) + 5f + Vector3.Distance(P(10, 15), P(12.5f, 12.5f));
        // The frame that plans the path may also move the agent, so the distance may already be a
        // little shorter, but not longer.
        Assert.InRange(agent.remainingDistance, expected - 0.2f, expected + 0.01f);

        // Dropping the path restores the state from before the first request.
        agent.ResetPath();
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
    }

    [Fact]
    public void Path_requests_wait_while_the_frame_budget_is_spent()
    {
        NavMesh.SetActive(Hall(40));
        NavigationSystem nav = NavigationSystem.Of(world);
        // The budget is shared by all agents of the world, so a long search spreads over several
        // frames and holds up the ones queued behind it.
        nav.pathIterationsPerFrame = 10;
        NavMeshAgent[] agents = [Agent(P(1, -1)), Agent(P(1, 1)), Agent(P(3, 0))];
        foreach (NavMeshAgent a in agents)
        {
            a.SetDestination(P(79, 0));
        }

        // Each path expands about 40 polygons: four frames for the first, twelve for all three.
        driver.Frame(Dt);
        Assert.All(agents, a => Assert.True(a.pathPending));
        Assert.All(agents, a => Assert.Equal(float.PositiveInfinity, a.remainingDistance));
        // Five frames allow 50 expansions by now. That is enough for the first path of about 40,
        // but not for the third, which has to wait for about 120.
        RunFrames(4);
        Assert.False(agents[0].pathPending);
        Assert.True(agents[2].pathPending);
        // Fifteen frames allow 150 expansions, enough for all three paths.
        RunFrames(10);
        Assert.All(agents, a => Assert.False(a.pathPending));
        Assert.All(agents, a => Assert.True(a.hasPath));
    }

    [Fact]
    public void A_destination_changed_during_the_search_is_planned_again()
    {
        NavMesh.SetActive(Hall(40));
        NavigationSystem.Of(world).pathIterationsPerFrame = 10;
        NavMeshAgent agent = Agent(P(1, 0), 8f);
        agent.SetDestination(P(79, 0));
        // One frame spends 10 of the roughly 40 expansions, so the search is still under way when
        // the destination changes.
        driver.Frame(Dt);
        agent.SetDestination(P(60, 0));
        RunSeconds(12f);

        Assert.False(agent.pathPending);
        Assert.Equal(P(60, 0), agent.destination);
        // The old goal at x = 79 lies beyond the new one, so an agent that kept to the abandoned
        // search would walk past x = 60.
        Assert.True(Vector3.Distance(agent.transform.position, P(60, 0)) < 0.05f, $"at {agent.transform.position}");
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    public void The_agent_turns_toward_its_way_at_its_angular_speed(float dt)
    {
        NavMesh.SetActive(Square());
        // The low speed keeps the agent near its start, so the direction to the goal hardly
        // changes while it turns.
        NavMeshAgent agent = Agent(P(20, 20), 0.5f);
        agent.angularSpeed = 90f;
        agent.acceleration = 100f;

        // Facing +z, heading for +x: a quarter turn takes a second.
        agent.SetDestination(P(35, 20));
        RunSeconds(0.5f, dt);
        float yaw = CityRumble.Engine.Mathematics.QuaternionEx.ToEulerAngles(agent.transform.rotation).Y;
        // Half a second at 90 degrees a second is 45 degrees. The margin of 5 covers the frame
        // steps, which are 3 degrees at 30 frames a second.
        Assert.InRange(yaw, 40f, 50f);
        // Another second is more than the remaining half of the turn needs, so the agent must now
        // face +x without having swung past it.
        RunSeconds(1f, dt);
        Assert.Equal(1f, Vector3.Dot(agent.transform.forward, Vector3.UnitX), 3);
    }

    [Fact]
    public void Two_agents_crossing_head_on_keep_apart_and_both_arrive()
    {
        NavMesh.SetActive(Hall(10));
        NavMeshAgent a = Agent(P(1, 0));
        // Both agents walk the line z = 0 toward each other's start, so neither begins with a
        // sideways offset that would settle who passes on which side.
        NavMeshAgent b = Agent(P(19, 0));
        a.SetDestination(P(19, 0));
        b.SetDestination(P(1, 0));
        float closest = float.MaxValue;
        // The smallest distance is recorded over all the frames, because the agents are far apart
        // again by the time the run ends.
        RunFrames(60 * 12, afterEach: _ => closest = MathF.Min(closest, NavGeometry.DistanceXZ(a.transform.position, b.transform.position)));

        Assert.True(closest >= a.radius + b.radius - 0.01f, $"came within {closest} m");
        // The limit is a loose 1 m: the test is about getting past each other, not about stopping
        // precisely.
        Assert.True(Vector3.Distance(a.transform.position, P(19, 0)) < 1f, $"a at {a.transform.position}");
        Assert.True(Vector3.Distance(b.transform.position, P(1, 0)) < 1f, $"b at {b.transform.position}");
    }

    [Fact]
    public void A_crowd_sent_to_one_point_gathers_without_overlapping()
    {
        NavMesh.SetActive(Square());
        var crowd = new List<NavMeshAgent>();
        for (int i = 0; i < 12; i++)
        {
            // Rows of four, 3 m apart: number 5 starts at (5, 5).
            crowd.Add(Agent(P(2 + (3 * (i % 4)), 2 + (3 * (i / 4)))));
        }

        foreach (NavMeshAgent a in crowd)
        {
            a.SetDestination(P(30, 30));
        }

        RunSeconds(15f);
        for (int i = 0; i < crowd.Count; i++)
        {
            for (int j = i + 1; j < crowd.Count; j++)
            {
                float d = NavGeometry.DistanceXZ(crowd[i].transform.position, crowd[j].transform.position);
                // The radius stays at its default in this test, and the centres must be 1 m apart,
                // less 5 cm.
                Assert.True(d >= 1f - 0.05f, $"{i} and {j} overlap: {d} m apart");
            }
        }

        // Twelve agents cannot all stand on the point, so each has to be within 4 m of it.
        Assert.All(crowd, a => Assert.True(Vector3.Distance(a.transform.position, P(30, 30)) < 4f, $"{a.transform.position}"));
    }

    [Fact]
    public void Agents_steer_round_an_obstacle_in_their_way()
    {
        NavMesh.SetActive(Square());
        world.Build(() =>
        {
            var post = new GameObject("post");
            // The post stands in the middle of the straight way from (5, 20) to (35, 20), so
            // walking on without steering would run into it.
            post.transform.position = P(20, 20);
            NavMeshObstacle o = post.AddComponent<NavMeshObstacle>();
            o.radius = 1.5f;
        });
        NavMeshAgent agent = Agent(P(5, 20));
        agent.SetDestination(P(35, 20));
        float closest = float.MaxValue;
        RunFrames(60 * 12, afterEach: _ => closest = MathF.Min(closest, NavGeometry.DistanceXZ(agent.transform.position, P(20, 20))));

        // The centre must keep the post's radius plus its own from the middle of the post, less 5
        // cm.
        Assert.True(closest >= 1.5f + agent.radius - 0.05f, $"came within {closest} m of the post");
        Assert.True(Vector3.Distance(agent.transform.position, P(35, 20)) < 0.1f);
    }

    [Theory]
    [InlineData(NavMeshObstacleShape.Box, 18f, 34f, 20f, 22f, 3f)] // a building: 4 m in from its north side
    [InlineData(NavMeshObstacleShape.Box, 18f, 34f, 20f, 22f, 0.5f)]
    [InlineData(NavMeshObstacleShape.Box, 10f, 34f, 15f, 20f, 0f)] // just inside its west side
    [InlineData(NavMeshObstacleShape.Capsule, 30f, 21f, 20.5f, 20f, 0.5f)]
    public void A_destination_inside_what_agents_are_kept_out_of_is_reached_at_its_edge(NavMeshObstacleShape shape, float x, float z, float toX, float toZ, float stopping)
    {
        NavMesh.SetActive(Square());
        NavMeshObstacle keepOut = null!;
        world.Build(() =>
        {
            var house = new GameObject("house");
            house.transform.position = P(20, 20);
            keepOut = house.AddComponent<NavMeshObstacle>();
            keepOut.shape = shape;
            // The box reaches from 14 to 26 on both axes, so the goal (20, 22) lies 4 m inside its
            // north side and (15, 20) lies 1 m inside its west side. The capsule case uses the
            // radius instead, and its goal is half a metre from the centre.
            keepOut.size = new Vector3(12f, 3f, 12f);
            keepOut.radius = 2.5f;
        });
        NavMeshAgent agent = Agent(P(x, z), 1.2f, stopping);
        agent.radius = 0.35f;
        agent.SetDestination(P(toX, toZ));
        RunSeconds(15f);

        // The remaining distance has to shrink to the stopping distance even though the goal
        // cannot be reached, so it is measured to where the path ends and not to the goal.
        Assert.True(agent.remainingDistance <= stopping + 0.05f, $"stopped at {agent.transform.position}, {agent.remainingDistance} m short");
        Assert.True(agent.velocity.Length() < 0.05f);
        // The partial status is how a caller can tell that the agent stopped at the edge and not
        // at the point asked for.
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        keepOut.ClosestPoint(agent.transform.position, out bool inside);
        Assert.False(inside);

        // Heading for the edge nearest the destination, not round to another.
        float edge = NavGeometry.DistanceXZ(keepOut.ClosestPoint(P(toX, toZ), out _), P(toX, toZ));
        // In the first case the edge is 4 m from the goal, so the limit is 4 + 0.35 + 0.2 + 3 =
        // 7.55 m. An agent that went to the far side of the box would end beyond it.
        Assert.True(NavGeometry.DistanceXZ(agent.transform.position, P(toX, toZ)) <= edge + agent.radius + 0.2f + stopping);
    }

    [Fact]
    public void Without_updatePosition_the_owner_moves_the_body_and_the_agent_follows()
    {
        NavMesh.SetActive(Hall(10));
        NavMeshAgent agent = Agent(P(1, 0), 4f);
        // From here the agent still plans and steers but does not write the transform, and moving
        // the body is left to the test.
        agent.updatePosition = false;
        agent.SetDestination(P(19, 0));
        RunSeconds(1f);

        // The agent wants to go, but leaves the body where it is.
        Assert.Equal(P(1, 0), agent.transform.position);
        Assert.True(agent.desiredVelocity.X > 3.9f);
        // Taken before the body moves, to measure how much of the path the agent counts as walked.
        float before = agent.remainingDistance;

        // The character's mover walks the body; the agent follows it.
        RunFrames(60, beforeEach: _ => agent.transform.position += agent.desiredVelocity * Dt);

        // The range brackets the 4 m covered in one second at 4 m/s, so the agent's progress must
        // come from the body's real movement.
        Assert.InRange(agent.remainingDistance, before - 4.2f, before - 3.6f);
        Assert.True(agent.isOnNavMesh);
    }

    [Fact]
    public void Bad_input_is_logged_and_never_throws()
    {
        NavMesh.SetActive(Square());
        NavMeshAgent agent = Agent(P(5, 5));
        // The square mesh covers 0 to 40 on both axes, so x = -50 is far off it.
        NavMeshAgent lost = Agent(P(-50, 5));

        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 5)));
        Assert.False(agent.hasPath);
        Assert.False(agent.Warp(new Vector3(5, float.PositiveInfinity, 5)));
        // Both rejected calls, the destination with NaN and the warp to infinity, leave one
        // warning each.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("not a number", StringComparison.Ordinal)));

        // Off the mesh: not on it, no path, one log line however often it is asked.
        Assert.False(lost.isOnNavMesh);
        Assert.False(lost.SetDestination(P(5, 5)));
        // The second request fails like the first but must not log again, so a caller that retries
        // each frame does not flood the log.
        Assert.False(lost.SetDestination(P(6, 5)));
        Assert.Single(log.Entries, e => e.Message.Contains("placed on a navigation mesh", StringComparison.Ordinal));
        RunFrames(10);
        // An agent off the mesh is left where it is, not pulled onto the nearest polygon.
        Assert.Equal(P(-50, 5), lost.transform.position);
        Assert.Equal(float.PositiveInfinity, lost.remainingDistance);

        // Brought onto the mesh it works again.
        Assert.True(lost.Warp(P(35, 5)));
        Assert.True(lost.isOnNavMesh);
        Assert.True(lost.SetDestination(P(35, 35)));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void An_agent_needs_the_world_to_have_a_mesh_and_finds_the_new_one()
    {
        NavMeshAgent agent = Agent(P(5, 5));
        Assert.False(agent.isOnNavMesh);

        // The agent was built before there was a mesh. No frame runs in this test, so each change
        // of the mesh or of enabled has to show the next time isOnNavMesh is read.
        NavMesh.SetActive(Square());
        Assert.True(agent.isOnNavMesh);
        agent.enabled = false;
        Assert.False(agent.isOnNavMesh);
        agent.enabled = true;
        Assert.True(agent.isOnNavMesh);
        NavMesh.SetActive(null);
        Assert.False(agent.isOnNavMesh);
    }

    /// <summary>
    /// Tests the two rectangles that make up the L, each drawn in by about 1 cm. A path that
    /// follows the block's edge or touches its corner, such as (5, 15), therefore does not count as
    /// inside.
    /// </summary>
    private static bool InBlock(Vector3 p) =>
        (p.X > 5.01f && p.X < 14.99f && p.Z > 5.01f && p.Z < 9.99f) || (p.X > 5.01f && p.X < 9.99f && p.Z > 10f && p.Z < 14.99f);
}
