/*
 * Exercises three effects of a hit separately: HitReaction on a figure, CameraKick on a camera and
 * DamageEdge on the screen. Each test triggers its effect, by a call or by lowering
 * GlobalConstant.playerHealth, then runs frames of 0.02 s and checks that it shows and later dies
 * away. Player health is static state, hence the reset on both sides of each test.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Cameras;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.Hud;
using CityRumble.Game.State;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Characters;

/// <summary>The pieces a landed hit shows: the flinch, the camera's jolt and the red screen edge.</summary>
public sealed class HitReactionTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 4);

    private World world => driver.world;

    public HitReactionTests() => GlobalConstant.ResetForTests();

    public void Dispose()
    {
        GlobalConstant.ResetForTests();
        driver.Dispose();
    }

    /// <summary>
    /// The points are in the figure's own space: ahead, behind and to either side, about chest to
    /// head height.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.3f, 1f)]
    [InlineData(0f, 1.3f, -1f)]
    [InlineData(1f, 1.3f, 0f)]
    [InlineData(-1f, 1.6f, 0f)]
    public void A_hit_bends_the_body_away_from_where_it_came_from_and_lets_go(float x, float y, float z)
    {
        GameObject guy = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(3), Vector3.Zero, QuaternionEx.Euler(0f, 30f, 0f));
        // An unhit twin with the same template and turn, 6 m along x. It shows where the head
        // would be without the blow, which a position stored earlier could not do for an animated
        // figure.
        GameObject twin = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(3), new Vector3(6f, 0f, 0f), QuaternionEx.Euler(0f, 30f, 0f));
        Transform head = guy.transform.Find(CharacterRig.Head)!;
        Transform twinHead = twin.transform.Find(CharacterRig.Head)!;
        Frames(20);
        Vector3 before = head.position;
        Vector3 from = guy.transform.TransformPoint(new Vector3(x, y, z));
        guy.GetComponent<HitReaction>()!.Hit(from, 1f);
        float away = 0f;
        for (int i = 0; i < 10; i++)
        {
            Frames(1);
            Vector3 moved = head.position - before;
            // The flat direction from the blow to the body; its height is dropped so that only
            // horizontal movement of the head counts.
            Vector3 push = guy.transform.position - from;
            push.Y = 0f;
            // The peak over ten frames is kept, because the flinch rises and falls and its
            // strongest frame isn't fixed.
            away = MathF.Max(away, Vector3.Dot(moved, Vector3.Normalize(push)));
        }

        Assert.True(away > 0.08f, $"the head went {away:0.000} m away from the blow");
        // With the ten frames above, this is 1.4 s after the hit.
        Frames(60);
        Assert.Equal(0f, guy.GetComponent<HitReaction>()!.weight);
        Assert.True(Vector3.Distance(head.position, twinHead.position - new Vector3(6f, 0f, 0f)) < 0.005f, "the flinch is over within a second");
    }

    [Fact]
    public void The_camera_kick_comes_off_before_the_camera_looks_again_and_dies_away()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        CameraKick kick = cam.AddComponent<CameraKick>();
        cam.transform.position = new Vector3(1f, 2f, 3f);
        cam.transform.rotation = QuaternionEx.Euler(10f, 40f, 0f);
        kick.Kick(1f, 0.5f);
        Frames(3);
        Assert.True(kick.amount > 0.1f);
        kick.Apply(cam.transform);
        Assert.True(QuaternionEx.Angle(cam.transform.rotation, QuaternionEx.Euler(10f, 40f, 0f)) > 0.5f);
        // Restore has to take off just what Apply added; any remainder would build up in the
        // camera's pose from frame to frame.
        kick.Restore(cam.transform);
        Assert.True(Vector3.Distance(cam.transform.position, new Vector3(1f, 2f, 3f)) < 1e-4f);
        Assert.True(QuaternionEx.Angle(cam.transform.rotation, QuaternionEx.Euler(10f, 40f, 0f)) < 0.01f);
        Frames(40);
        Assert.True(kick.amount < 0.01f, $"still {kick.amount} off after 0.8 s");
    }

    [Fact]
    public void The_red_edge_flares_when_health_drops_and_deepens_as_it_runs_low()
    {
        DamageEdge edge = new GameObject("Edge").AddComponent<DamageEdge>();
        // Health is set before the edge's first frame, so the edge starts from 100 and sees no
        // drop.
        GlobalConstant.playerHealth = 100f;
        Frames(5);
        Assert.Equal(0f, edge.alpha);
        GlobalConstant.playerHealth = 99f;
        Frames(1);
        float graze = edge.alpha;
        // 1.2 s for the first flare to fade, so the next reading comes from the drop of 4 alone.
        Frames(60);
        GlobalConstant.playerHealth = 95f;
        Frames(1);
        float flare = edge.alpha;
        Assert.True(graze > 0.1f && flare > 0.35f && flare > graze, $"graze {graze}, flare {flare}");
        Frames(60);
        float steadyHigh = edge.alpha;
        Assert.True(steadyHigh < 0.05f, $"at 95 health the edge settles at {steadyHigh}");
        GlobalConstant.playerHealth = 20f;
        // The same wait brought the edge below 0.05 at 95 health, so what remains now comes from
        // low health and not from the flare.
        Frames(60);
        Assert.True(edge.alpha > 0.3f && edge.alpha > steadyHigh, $"at 20 health {edge.alpha}");
    }

    private void Frames(int n) => driver.RunFrames(n, 1f / 50f);
}
