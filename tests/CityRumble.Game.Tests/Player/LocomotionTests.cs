/*
 * Moves the real player figure over a 300 m floor with simulated keys and checks its heading, its
 * walking and sprinting distances and how still the lower foot stays. The constructor builds the
 * stage and spawns the player; each test then sets keys on the world's input, advances time
 * through Run and reads the transform or the static GlobalConstant flags. A key stays down until
 * the test clears it.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Content;
using CityRumble.Game.State;
using CityRumble.Game.Tests.Content;
using CityRumble.Game.Tests.State;
using CityRumble.Packages.Vehicles;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Player;

public sealed class LocomotionTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 2);
    private readonly InMemoryPrefs prefs = new();
    private readonly GameObject player;

    private World world => driver.world;

    public LocomotionTests()
    {
        // The camera looks north-east: forward is the heading the player must take.
        PlayerStage.Build(world, new Vector3(-3, 3, -3), QuaternionEx.Euler(15, 45, 0), floor: 300f);
        player = PlayerStage.Player();
        // Gives the figure some frames to settle before a test records its starting position.
        Run(0.3f);
    }

    public void Dispose()
    {
        prefs.Dispose();
        driver.Dispose();
    }

    [Fact]
    public void W_held_for_three_seconds_walks_the_player_along_the_cameras_heading()
    {
        Vector3 start = player.transform.position;
        world.input.SetKey(KeyCode.W, true);
        Run(3f);
        world.input.SetKey(KeyCode.W, false);
        Vector3 moved = player.transform.position - start;
        // Dropping the height keeps a vertical settle out of both the 8 m distance and the angle.
        moved.Y = 0f;
        Assert.True(moved.Length() > 8f, $"moved {moved.Length():0.0} m");
        Assert.True(Vector3Ex.Angle(moved, new Vector3(1, 0, 1)) < 12f, $"moved along {moved}");
        Assert.False(GlobalConstant.isFastRunnig);
    }

    [Fact]
    public void Shift_with_W_runs_half_as_fast_again_while_stamina_lasts()
    {
        float Distance(bool shift)
        {
            Vector3 start = player.transform.position;
            world.input.SetKey(KeyCode.LeftShift, shift);
            world.input.SetKey(KeyCode.W, true);
            Run(2f);
            world.input.SetKey(KeyCode.W, false);
            world.input.SetKey(KeyCode.LeftShift, false);
            // The second after release is inside the measured distance, so coasting counts the
            // same way for the walk and the sprint.
            Run(1f);
            return Vector3.Distance(start, player.transform.position);
        }

        float walk = Distance(false);
        GlobalConstant.playerStamina = 100f;
        world.input.SetKey(KeyCode.LeftShift, true);
        Run(0.1f);
        Assert.True(GlobalConstant.isFastRunnig);
        float run = Distance(true);
        Assert.InRange(run / walk, 1.3f, 1.7f);

        // With stamina at zero, Shift held down must leave the sprint flag off.
        GlobalConstant.playerStamina = 0f;
        world.input.SetKey(KeyCode.LeftShift, true);
        Run(0.1f);
        Assert.False(GlobalConstant.isFastRunnig);
    }

    [Theory]
    [InlineData(false, 0.1f)]
    [InlineData(true, 0.1f)]
    public void While_running_and_sprinting_the_lower_foot_stays_planted(bool sprint, float most)
    {
        GlobalConstant.playerStamina = 100f;
        world.input.SetKey(KeyCode.W, true);
        world.input.SetKey(KeyCode.LeftShift, sprint);
        Run(1f);
        // W and Shift stay down during the measurement; 0.1 allows the foot a tenth of the body's
        // speed.
        float ratio = FootPlant.SpeedRatio(driver, player, 2f);
        world.input.SetKey(KeyCode.W, false);
        world.input.SetKey(KeyCode.LeftShift, false);
        Assert.True(ratio < most, $"the lower foot moves at {ratio:P1} of the body's speed ({(sprint ? "sprint" : "run")})");
    }

    /// <summary>
    /// The cast drops a part frame: 2 s gives 120 frames.
    /// </summary>
    private void Run(float seconds) => driver.RunFrames((int)(seconds * 60), 1f / 60f);
}
