using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Navigation;
using CityRumble.Game.Audio;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.Player;
using CityRumble.Game.State;
using CityRumble.Game.Tests.State;
using CityRumble.Packages.Weapons;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Tests.Player;

/// <summary>The real player fighter striking a real brawler on a flat square of mesh.</summary>
public sealed class MeleeBlowsTests : IDisposable
{
    private readonly World world = World.Reset(11);
    private readonly InMemoryPrefs prefs = new();
    private readonly MemoryLogSink log = new();
    private readonly GameObject player;

    public MeleeBlowsTests()
    {
        // The camera looks straight north (+z) from behind the player.
        PlayerStage.Build(world, new Vector3(0, 2.5f, -4), Quaternion.Identity, extra: () =>
        {
            var mesh = new NavMeshBuilder();
            mesh.AddRectangle(-40, -40, 40, 40);
            NavMesh.SetActive(mesh.Build());
            SoundManger.Create(SoundBank.Shared);
            new GameObject("Pool").AddComponent<ObjectPool>();
        });
        Debug.AddSink(log);
        player = PlayerStage.Player();
        Frames(0.2f);
    }

    public void Dispose()
    {
        Debug.RemoveSink(log);
        prefs.Dispose();
    }

    [Theory]
    [InlineData(KeyCode.X, 2)]
    [InlineData(KeyCode.Z, 1)]
    public void One_short_press_lands_the_blows_the_attack_shows(KeyCode key, int blows)
    {
        AICharacterControl fighter = Spawn(new Vector3(0.15f, 0f, 0.95f));
        float hp = fighter.status!.hp;
        Press(key);
        Frames(3f);
        Assert.Equal(blows, log.Entries.Count(e => e.Message == "isFighter"));
        Assert.Equal(hp - (blows * GlobalConstant.hitPower), fighter.status!.hp);
    }

    [Fact]
    public void A_held_punch_key_keeps_landing_two_blows_an_attack()
    {
        AICharacterControl fighter = Spawn(new Vector3(0.15f, 0f, 0.95f));
        world.input.SetKey(KeyCode.X, true);
        Frames(2.8f - 0.01f);
        world.input.SetKey(KeyCode.X, false);
        Frames(1.5f);
        Assert.Equal(4, log.Entries.Count(e => e.Message == "isFighter"));
        Assert.True(fighter.status!.hp > 0f);
    }

    [Theory]
    [InlineData(40f, 1.3f, true)]
    [InlineData(-50f, 1.6f, true)]
    [InlineData(75f, 1.3f, false)]
    [InlineData(20f, 3.2f, false)]
    public void An_attack_turns_the_fighter_to_the_nearest_person_near_the_camera_heading(float bearing, float distance, bool turns)
    {
        Vector3 at = distance * new Vector3(MathF.Sin(bearing * MathF.PI / 180f), 0f, MathF.Cos(bearing * MathF.PI / 180f));
        Spawn(at);
        Press(KeyCode.X);
        float heading = Mathf.Repeat(player.transform.eulerAngles.Y + 180f, 360f) - 180f;

        // Toward the person when one stands near the heading, otherwise the camera's heading and ten degrees.
        Assert.InRange(heading, (turns ? bearing : 10f) - 4f, (turns ? bearing : 10f) + 4f);
        Frames(3f);
        if (turns)
        {
            Assert.Contains(log.Entries, e => e.Message == "isFighter");
        }
    }

    private AICharacterControl Spawn(Vector3 at)
    {
        GameObject template = PeopleFactory.Template(CharacterAction.Fighter);
        AICharacterControl c = EngineObject.Instantiate(template, at, QuaternionEx.LookRotation(-at, Vector3.UnitY)).GetComponent<AICharacterControl>()!;
        Frames(0.1f);

        // It stands where it was put: a stroll would take it out of reach on its own.
        c.agent!.speed = 0f;
        c.agent.velocity = Vector3.Zero;
        return c;
    }

    private void Press(KeyCode key)
    {
        world.input.SetKey(key, true);
        Frames(0.1f);
        world.input.SetKey(key, false);
    }

    private void Frames(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++)
        {
            world.Frame(0.02f);
        }
    }
}
