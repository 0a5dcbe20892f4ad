/*
 * Holds several pose flags on one animator and checks which state wins and how often the state
 * changes on the way. Both tests work through Frames, which runs the driver, counts the changes
 * and hands back the name of the last state. The flags are bools that stay on until they are
 * cleared, so the outcome depends on how the animator ranks them and not on how long a trigger
 * lasts.
 */
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Game.Content;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Content;

/// <summary>Characters with two or more held poses on at once settle on one of them instead of flickering.</summary>
public sealed class HeldPoseTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 6);

    private World world => driver.world;

    public void Dispose() => driver.Dispose();

    [Theory]
    [InlineData("struck runner", "Run", false, "isRun", "isAttack")]
    [InlineData("shooter at close range", "Fight Idle", false, "isShooter", "StartFight")]
    [InlineData("shooter at close range, weapon drawn first", "Fight Idle", true, "isShooter", "weaponOn", "StartFight")]
    [InlineData("calmed fighter", "Run On Fire", false, "isRun", "RunOnfire")]
    [InlineData("armed character after game over", "Cheer", false, "weaponOn", "isShooter", "onGameOver")]
    [InlineData("armed character after game over, flags one by one", "Cheer", true, "isShooter", "weaponOn", "onGameOver")]
    [InlineData("brawling fighter walking up", "Walk In Attack", true, "isAttack", "walkInAttack")]
    [InlineData("player reloading while aiming", "Reload", true, "isShooting", "isReloading")]
    public void Held_poses_on_together_settle_on_the_strongest_and_stay(string who, string expected, bool oneByOne, params string[] flags)
    {
        GameObject guy = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(2));
        Animator a = guy.GetComponent<Animator>()!;
        // Gives the new animator a few frames to get going before the first flag is set.
        Frames(5, a, out _);
        foreach (string flag in flags)
        {
            a.SetBool(flag, true);
            // Half a second after each flag lets the animator act on it before the next one comes,
            // so the order of the flags is put to the test as well.
            if (oneByOne)
            {
                Frames(30, a, out _);
            }
        }

        // Three seconds with every flag held: at most the one change into the pose, then it stays.
        int changes = Frames(180, a, out string last);
        // Set one by one, the flags have had their change before the count starts, so none is
        // allowed; set together, the one change into the pose falls inside the count.
        Assert.True(changes <= (oneByOne ? 0 : 1), $"{who}: {changes} state changes in 3 s");
        Assert.Equal(expected, last);
    }

    [Fact]
    public void A_held_pose_is_left_for_the_next_one_as_soon_as_its_flag_drops()
    {
        GameObject guy = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(2));
        Animator a = guy.GetComponent<Animator>()!;
        a.SetBool("isShooter", true);
        a.SetBool("StartFight", true);
        Frames(60, a, out string first);
        Assert.Equal("Fight Idle", first);
        // The other flag is still on, so the animator has to fall back to its pose and not to
        // Locomotion; that comes only when both are off.
        a.SetBool("StartFight", false);
        Frames(60, a, out string then);
        Assert.Equal("Shooter", then);
        a.SetBool("isShooter", false);
        Frames(60, a, out string none);
        Assert.Equal("Locomotion", none);
    }

    // Runs frames at 60 fps and counts how often the state the animator plays or blends into changes.
    private int Frames(int n, Animator a, out string state)
    {
        // During a blend the target counts as the state. A change from Locomotion to Run is
        // therefore counted once, when the blend starts, and not again when it ends.
        string Now() => a.IsInTransition(0) ? a.GetNextAnimatorStateInfo(0).name : a.GetCurrentAnimatorStateInfo(0).name;
        string before = Now();
        int changes = 0;
        driver.RunFrames(n, 1f / 60f, afterEach: _ =>
        {
            string now = Now();
            if (now != before)
            {
                changes++;
                before = now;
            }
        });

        // A lambda cannot capture an out parameter, so the callback keeps the name in a local that
        // is copied here.
        state = before;
        return changes;
    }
}
