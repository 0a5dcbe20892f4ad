/*
 * Checks character templates from the outside: first the bones, tags and components of the
 * templates themselves, then the animator states and foot positions of live copies. The template
 * test only reads what the factories return. The other two instantiate a pedestrian, set animator
 * parameters and run frames through the driver before they look at the outcome. xUnit makes a new
 * instance for each case, so each has its own driver, world and log, which Dispose releases.
 */
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Game.Content;
using CityRumble.Testing;

namespace CityRumble.Game.Tests.Content;

public sealed class CharacterRigTests : IDisposable
{
    private readonly GameDriver driver = new(seed: 5);

    private World world => driver.world;

    private Engine.Diagnostics.MemoryLogSink log => driver.log;

    public void Dispose() => driver.Dispose();

    [Fact]
    public void Every_look_has_the_named_bones_and_its_fists_and_feet_tagged()
    {
        Assert.True(FigureFactory.Players.Length >= 6);
        Assert.True(FigureFactory.Pedestrians.Length >= 12);
        Assert.Contains(FigureFactory.Pedestrians, l => l.name.StartsWith("Police", StringComparison.Ordinal));
        GameObject player = FigureFactory.PlayerTemplate(0);
        GameObject walker = FigureFactory.PedestrianTemplate(3);
        foreach (string bone in CharacterRig.Bones)
        {
            Assert.NotNull(player.transform.Find(bone));
        }

        Assert.Equal("fightingOrgan", player.transform.Find(CharacterRig.RightHand)!.gameObject.tag);
        Assert.Equal("fightingOrgan", player.transform.Find(CharacterRig.LeftFoot)!.gameObject.tag);
        Assert.Equal("EnemyfightingOrgan", walker.transform.Find(CharacterRig.LeftHand)!.gameObject.tag);
        Assert.Equal("Player", player.tag);
        Assert.NotNull(walker.GetComponent<Engine.Audio.AudioSource>());
        Assert.NotNull(player.GetComponent<Engine.Audio.AudioSource>());
        GameObject money = EffectFactory.MoneyTemplate();
        Assert.Equal("money", money.tag);
        Assert.True(money.GetComponent<Engine.Physics.SphereCollider>()!.isTrigger);
    }

    [Theory]
    [InlineData("Forward", 0.5f, "Locomotion")]
    [InlineData("isRunFast", 1f, "Sprint")]
    [InlineData("isPunch", 1f, "Punch")]
    [InlineData("isKick2", 1f, "Kick2")]
    [InlineData("isSwimming", 1f, "Swim")]
    [InlineData("isDead", 1f, "Dead")]
    [InlineData("DriveCar", 1f, "Drive Car")]
    [InlineData("DriveBike", 1f, "Drive Bike")]
    [InlineData("StartFight", 1f, "Fight Idle")]
    public void The_parameters_the_behaviours_set_reach_their_states(string parameter, float value, string state)
    {
        GameObject guy = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(1));
        Animator a = guy.GetComponent<Animator>()!;
        // The setter has to match the parameter's kind, which is looked up in the two name lists.
        // A name in neither is set as a bool, where any value but 0 means true.
        if (Array.IndexOf(CharacterAnimations.FloatParameters, parameter) >= 0)
        {
            a.SetFloat(parameter, value);
        }
        else if (Array.IndexOf(CharacterAnimations.IntParameters, parameter) >= 0)
        {
            a.SetInteger(parameter, (int)value);
        }
        else
        {
            a.SetBool(parameter, value != 0f);
        }

        driver.RunFrames(10, 1f / 60f);

        // Ten frames are only about 0.17 s, so the blend may still be under way; then the state
        // being blended into is the one that counts.
        AnimatorStateInfo info = a.IsInTransition(0) ? a.GetNextAnimatorStateInfo(0) : a.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(state, info.name);
        // Reaching the state is not enough: a warning logged on the way fails the case too.
        Assert.DoesNotContain(log.Entries, e => e.Level >= Engine.Diagnostics.LogLevel.Warning);
    }

    [Fact]
    public void Mid_stride_the_legs_swing_opposite_ways()
    {
        GameObject guy = EngineObject.Instantiate(FigureFactory.PedestrianTemplate(4));
        guy.GetComponent<Animator>()!.SetFloat(CharacterAnimations.GroundSpeed, CharacterAnimations.WalkPace);
        driver.RunFrames(60, 1f / 60f);

        Vector3 left = guy.transform.Find(CharacterRig.LeftFoot)!.position;
        Vector3 right = guy.transform.Find(CharacterRig.RightFoot)!.position;
        // Only the distance along Z counts, so the sideways spacing of the hips cannot pass for a
        // stride; feet side by side would give about 0.
        Assert.True(MathF.Abs(left.Z - right.Z) > 0.3f, $"feet at {left.Z:0.00} and {right.Z:0.00}");
    }
}
