using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.State;

namespace CityRumble.Game.Tests.Characters;

public sealed class NavmeshControllerTests : IDisposable
{
    private readonly PeopleWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void A_brawler_strolls_off_from_where_it_starts()
    {
        NavmeshController brawler = Spawn(new Vector3(20, 0, 20));
        w.Step(2);
        Assert.True(brawler.agent!.hasPath || brawler.agent.pathPending);
        // The stroll's goal lies within 10 m of the start; the extra centimetre absorbs rounding.
        Assert.True(Vector3.Distance(brawler.agent.destination, new Vector3(20, 0, 20)) <= 10.01f);
        w.Run(20f);
        Assert.True(Vector3.Distance(brawler.transform.position, new Vector3(20, 0, 20)) > 0.5f);
        Assert.False(brawler.isAttack);
    }

    /// <summary>
    /// The same blow is struck twice over, and only GlobalConstant.isAttack decides whether it is
    /// logged and answered.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_blow_turns_it_on_the_player_only_while_the_player_attacks(bool attacking, int logged)
    {
        NavmeshController brawler = Spawn(new Vector3(6, 0, 6));
        w.Step(3);
        GlobalConstant.isAttack = attacking;
        w.Strike(brawler);
        Assert.Equal(logged, w.Logged("KickHit"));
        Assert.Equal(attacking, brawler.isAttack);
        Animator animator = brawler.GetComponent<Animator>()!;
        Assert.Equal(attacking, animator.GetBool("isAttack"));
        Assert.Equal(attacking, brawler.agent!.destination == w.player.transform.position);
        if (attacking)
        {
            Assert.False(animator.GetBool("isRun"));
            // The brawler starts about 8.5 m from the player and has 10 s to close in.
            w.Run(10f);
            Assert.True(Vector3.Distance(brawler.transform.position, w.player.transform.position) < 1.5f);
        }
    }

    [Fact]
    public void A_brawler_already_on_its_way_gets_no_start_destination()
    {
        GameObject template = PeopleFactory.BrawlerTemplate();
        // Switched off on the template, so the clone's controller is still off while the agent
        // gets under way.
        template.GetComponent<NavmeshController>()!.enabled = false;
        GameObject go = EngineObject.Instantiate(template, new Vector3(-20, 0, 0), Quaternion.Identity);
        var far = new Vector3(-20, 0, 30);
        go.GetComponent<Engine.Navigation.NavMeshAgent>()!.SetDestination(far);
        w.Step(5);
        // The agent must really be moving before the controller wakes, or the case under test
        // wouldn't arise.
        Assert.True(go.GetComponent<Engine.Navigation.NavMeshAgent>()!.desiredVelocity.Length() >= 0.1f);
        NavmeshController brawler = go.GetComponent<NavmeshController>()!;
        brawler.enabled = true;
        w.Step(3);
        Assert.Equal(far, brawler.agent!.destination);
    }

    private static NavmeshController Spawn(Vector3 at) =>
        EngineObject.Instantiate(PeopleFactory.BrawlerTemplate(), at, Quaternion.Identity).GetComponent<NavmeshController>()!;
}
