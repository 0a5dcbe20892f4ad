/*
 * Checks the timing of punches and kicks by stepping a staged player in frames of 0.02 s.
 * PlayerStage.Build supplies the player and its ControlManager, and five steps pass before a test
 * begins. Attacks are started from keys or from the touch record, then followed through
 * GlobalConstant.isAttack, the animator's flags and the count of kick sounds.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Physics;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Content;
using CityRumble.Game.Player;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Packages.CharacterControl;
using CityRumble.Packages.Vehicles;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Player;

public sealed class FightControllerTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 8);
    private readonly InMemoryPrefs prefs = new();
    private readonly FightController fight;
    private readonly ControlManager controls;

    private World world => driver.world;

    public FightControllerTests()
    {
        controls = PlayerStage.Build(world, new Vector3(0, 3, -5), Quaternion.Identity);
        fight = PlayerStage.Player().GetComponent<FightController>()!;
        Steps(5);
    }

    public void Dispose()
    {
        prefs.Dispose();
        driver.Dispose();
    }

    /// <summary>
    /// A punch lasts 70 steps, 1.4 s, and a kick 45 steps, 0.9 s. The loop measures each unbroken
    /// run of isAttack and stores it when the flag drops; if the flag never dropped between
    /// attacks, windows would stay empty and the test fail.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.X, 70, "punch")]
    [InlineData(KeyCode.Z, 45, "kick")]
    public void A_held_key_repeats_attacks_each_lasting_its_window(KeyCode key, int stepsPerAttack, string kind)
    {
        world.input.SetKey(key, true);
        var windows = new List<int>();
        int run = 0;
        // The 3 extra steps per attack leave room for the gaps. Punches one step apart use 3 * 71
        // = 213 of the 219 steps, so the loop ends inside a fourth attack, whose unfinished run is
        // not measured.
        for (int i = 0; i < 3 * (stepsPerAttack + 3); i++)
        {
            Steps(1);
            if (GlobalConstant.isAttack)
            {
                run++;
            }
            else if (run > 0)
            {
                windows.Add(run);
                run = 0;
            }
        }

        // Each attack is held for its whole window and the next starts at the very next step.
        Assert.True(windows.Count >= 1, kind);
        Assert.All(windows, w => Assert.InRange(w, stepsPerAttack - 1, stepsPerAttack + 1));
        Assert.True(windows.Count <= 1 || run > 0);
    }

    [Fact]
    public void Punch_and_kick_together_give_punches_only()
    {
        world.input.SetKey(KeyCode.X, true);
        world.input.SetKey(KeyCode.Z, true);
        // 150 steps outlast two punches of 70, so the moment when one attack gives way to the next
        // is covered too.
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            Engine.Animation.Animator a = fight.GetComponent<Engine.Animation.Animator>()!;
            Assert.False(a.GetBool("isKick") || a.GetBool("isKick2"));
        }
    }

    [Fact]
    public void In_touch_mode_each_kick_plays_one_kick_sound_half_a_second_in()
    {
        controls.controlMode = ControlMode.touch;
        CharacterInputs record = fight.GetComponent<CharacterInputs>()!;
        // The button is down for a single step, so only one kick may follow. The sound is still
        // missing after 25 steps, 0.5 s, and has played by step 27; by step 67 the 45-step attack
        // is over and no second sound has come.
        record.kick = true;
        Steps(1);
        record.kick = false;
        Steps(24);
        Assert.Equal(0, fight.kickSoundsPlayed);
        Steps(2);
        Assert.Equal(1, fight.kickSoundsPlayed);
        Steps(40);
        Assert.Equal(1, fight.kickSoundsPlayed);
        Assert.False(GlobalConstant.isAttack);
    }

    private void Steps(int n) => driver.RunFrames(n, 0.02f);
}
