using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Audio;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.State;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Tests.Characters;

public sealed class AICharacterControlTests : IDisposable
{
    private readonly PeopleWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(CharacterAction.Fighter)]
    [InlineData(CharacterAction.Other)]
    [InlineData(CharacterAction.PoliceManStatic)]
    public void Nineteen_blows_leave_five_and_the_twentieth_kills_once(CharacterAction role)
    {
        AICharacterControl ai = w.Spawn(role, new Vector3(6, 0, 6));
        GameObject body = ai.gameObject;
        StatusInGame status = body.GetComponent<StatusInGame>()!;
        w.Step(5);
        GlobalConstant.isAttack = true;
        w.Strike(ai, 19);
        Assert.Equal(5f, status.hp);
        Assert.False(ai.isDead);
        Assert.Equal(0, w.Logged("I am dead"));

        w.Strike(ai);
        float diedAt = Engine.Timing.Time.time;
        Assert.Equal(0f, status.hp);
        Assert.False(GlobalConstant.isEnemyFight);
        Assert.Equal(1, w.Logged("I am dead"));
        Assert.Equal(9, w.traffic.livePedestrians);
        Assert.Null(body.GetComponent<AICharacterControl>());

        // The rag doll: every limb free and solid, the animator and agent gone, the body a trigger.
        Transform hips = body.transform.Find(CharacterRig.Hips)!;
        Assert.All(hips.gameObject.GetComponentsInChildren<Rigidbody>(), b => Assert.False(b.isKinematic));
        Assert.All(hips.gameObject.GetComponentsInChildren<Collider>(), c => Assert.True(c.enabled));
        Assert.False(body.GetComponent<Animator>()!.enabled);
        Assert.True(body.GetComponent<Rigidbody>()!.isKinematic);
        Assert.True(body.GetComponent<CapsuleCollider>()!.isTrigger);
        Assert.Null(body.GetComponent<Engine.Navigation.NavMeshAgent>());

        // One cry, one of the death clips.
        AudioSource voice = body.GetComponent<AudioSource>()!;
        Assert.True(voice.isPlaying);
        Assert.Contains(voice.clip!, ai.deathSoundClips);

        // More blows on the body change nothing.
        w.Strike(ai, 3);
        GameObject[] money = GameObject.FindGameObjectsWithTag("money");
        Assert.Single(money);
        Assert.True(Vector2.Distance(Flat(money[0].transform.position), Flat(body.transform.position)) < 0.6f);
        Assert.Equal(1, w.Logged("I am dead"));
        Assert.Equal(9, w.traffic.livePedestrians);

        w.RunUntil(diedAt + 9.9f);
        Assert.True(body);
        w.RunUntil(diedAt + 10.1f);
        Assert.False(body);
    }

    [Fact]
    public void A_blow_while_the_player_is_not_attacking_costs_nothing()
    {
        AICharacterControl ai = w.Spawn(CharacterAction.Fighter, new Vector3(6, 0, 6));
        w.Step(5);
        GlobalConstant.isAttack = false;
        w.Strike(ai, 3);
        Assert.Equal(100f, ai.status!.hp);
        Assert.False(ai.isAttack);
        Assert.Equal(0, w.Logged("isFighter"));
        Assert.False(GlobalConstant.isEnemyFight);
    }

    [Fact]
    public void A_fist_that_stays_in_the_body_is_one_blow()
    {
        AICharacterControl ai = w.Spawn(CharacterAction.Other, new Vector3(6, 0, 6));
        w.Step(5);
        GlobalConstant.isAttack = true;
        w.fist.transform.position = ai.transform.position + new Vector3(0f, 1.2f, 0f);
        for (int i = 0; i < 30; i++)
        {
            w.fist.transform.position = ai.transform.position + new Vector3(0f, 1.2f, 0.05f * (i % 2));
            w.Step(1);
        }

        Assert.Equal(95f, ai.status!.hp);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
