/*
 * Checks how a trigger volume with a list of characters wakes stationary policemen, and how a
 * woken one chases and then gives up at game over. Activator builds the door and fills its list,
 * Guest builds a visitor, and the tests bring the two together and step the world. Waking has two
 * stages: the door sets activeEnemy on contact, and the policeman turns that into isPlayerInRange
 * and a chase in a later cycle. The policemen chase PeopleWorld's player, not the visitor that
 * touched the door.
 */
using System.Numerics;
using CityRumble.Engine.Animation;
using CityRumble.Engine.Core;
using CityRumble.Engine.Physics;
using CityRumble.Game.Characters;
using CityRumble.Game.Content;
using CityRumble.Game.State;
using CityRumble.Packages.Vehicles;
using CharacterAction = CityRumble.Game.Characters.AICharacterControl.CharacterAction;

namespace CityRumble.Game.Tests.Characters;

public sealed class ActivationTests : IDisposable
{
    private readonly PeopleWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The cases differ by tag and by VehicleState.isPlayerDriving: a player on foot is known by
    /// the Player tag, while a car needs both the Vehicle tag and the player at the wheel.
    /// </summary>
    public enum Visitor
    {
        PlayerOnFoot,
        CarDrivenByPlayer,
        TrafficCar,
        Untagged,
    }

    [Theory]
    [InlineData(Visitor.PlayerOnFoot, false, true)]
    [InlineData(Visitor.CarDrivenByPlayer, false, true)]
    [InlineData(Visitor.TrafficCar, false, false)]
    [InlineData(Visitor.Untagged, false, false)]
    [InlineData(Visitor.PlayerOnFoot, true, false)]
    public void A_station_policeman_wakes_when_the_player_comes_in_unless_the_game_is_over(Visitor visitor, bool gameOver, bool wakes)
    {
        AICharacterControl cop = w.Spawn(CharacterAction.PoliceManStatic, new Vector3(10, 0, 10));
        AICharacterControl cop2 = w.Spawn(CharacterAction.PoliceManStatic, new Vector3(12, 0, 10));
        EnemyActivater door = Activator(new Vector3(-10, 0, -10), cop, cop2);
        w.Step(3);
        GlobalConstant.isGameOver = gameOver;
        GameObject guest = Guest(visitor, new Vector3(-10, 0, -18));
        for (int i = 0; i < 20; i++)
        {
            // Twenty steps of 0.5 m take the visitor from z = -18 to -8, through the door at -10,
            // in strides shorter than the door's depth of 2 m.
            guest.transform.position += new Vector3(0, 0, 0.5f);
            w.Step(1);
        }

        // Waking is the flag; chasing follows in the next cycle unless the game is over.
        bool flagged = visitor is Visitor.PlayerOnFoot or Visitor.CarDrivenByPlayer;
        Assert.Equal(flagged, cop.activeEnemy);
        // Both listed policemen are checked, as one visit must wake the whole list.
        Assert.Equal(flagged, cop2.activeEnemy);
        w.Run(0.3f);
        Assert.Equal(wakes, cop.isPlayerInRange);
        Assert.Equal(wakes, cop2.isPlayerInRange);
        Animator animator = cop.GetComponent<Animator>()!;
        Assert.Equal(wakes, animator.GetBool("isShooter"));
        if (wakes)
        {
            Assert.Equal(6f, cop.agent!.speed);
            // The destination is the player near the middle of the scene, not the visitor at the
            // door.
            Assert.True(Vector3.Distance(cop.agent.destination, w.player.transform.position) < 0.5f);
        }
        else
        {
            Assert.False(cop.agent!.hasPath);
        }

        _ = door;
    }

    [Fact]
    public void A_woken_station_policeman_gives_up_at_game_over_and_cannot_wake_again()
    {
        AICharacterControl cop = w.Spawn(CharacterAction.PoliceManStatic, new Vector3(0, 0, 10));
        w.Step(3);
        // Sets the flag as a door would, so this test covers only the policeman's side.
        cop.activeEnemy = true;
        w.Run(1f);
        Assert.True(cop.isPlayerInRange);
        Assert.True(cop.transform.position.Z < 9.5f);

        GlobalConstant.isGameOver = true;
        w.Run(0.3f);
        Assert.False(cop.isPlayerInRange);
        Assert.True(cop.GetComponent<Animator>()!.GetBool("onGameOver"));
        // A further second gives the character many more cycles in which it could wrongly resume
        // the chase.
        w.Run(1f);
        Assert.False(cop.isPlayerInRange);
    }

    [Fact]
    public void An_activator_with_an_empty_list_ignores_everything()
    {
        EnemyActivater door = Activator(new Vector3(0, 0, -10));
        w.Step(2);
        GameObject guest = Guest(Visitor.PlayerOnFoot, new Vector3(0, 0, -10));
        w.Step(3);
        Assert.Empty(door.nearObjController);
        Assert.DoesNotContain(w.log.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error);
        _ = guest;
    }

    [Fact]
    public void An_activator_skips_a_listed_character_that_has_gone()
    {
        AICharacterControl gone = w.Spawn(CharacterAction.PoliceManStatic, new Vector3(10, 0, 10));
        AICharacterControl cop = w.Spawn(CharacterAction.PoliceManStatic, new Vector3(12, 0, 10));
        EnemyActivater door = Activator(new Vector3(0, 0, -10), gone, cop);
        w.Step(2);
        // The destroyed character stays in the door's list, and it comes first, so a door that
        // failed on it would never reach the second policeman.
        EngineObject.Destroy(gone.gameObject);
        w.Step(1);
        Guest(Visitor.PlayerOnFoot, new Vector3(0, 0, -10));
        w.Step(3);
        Assert.True(cop.activeEnemy);
        _ = door;
    }

    private EnemyActivater Activator(Vector3 at, params AICharacterControl[] list)
    {
        var go = new GameObject("Door");
        // Raised by 1 m so that the 2 m high box stands on the ground.
        go.transform.position = at + new Vector3(0, 1, 0);
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.transform.localScale = new Vector3(3, 2, 2);
        EnemyActivater activater = go.AddComponent<EnemyActivater>();
        activater.nearObjController.AddRange(list);
        return activater;
    }

    private GameObject Guest(Visitor visitor, Vector3 at)
    {
        if (visitor == Visitor.PlayerOnFoot)
        {
            // The real player's body comes in, not the stand-in the characters chase.
            var body = new GameObject("PlayerBody") { tag = "Player" };
            body.transform.position = at + new Vector3(0, 1, 0);
            body.AddComponent<CapsuleCollider>();
            // Kinematic because the tests move visitors by their transform, and the rigidbody lets
            // the trigger notice them.
            body.AddComponent<Rigidbody>().isKinematic = true;
            return body;
        }

        var car = new GameObject("Car") { tag = visitor == Visitor.Untagged ? "Untagged" : "Vehicle" };
        car.transform.position = at + new Vector3(0, 0.8f, 0);
        car.AddComponent<Rigidbody>().isKinematic = true;
        // The collider sits on a child with the same tag, while the rigidbody and VehicleState are
        // on the root, so the door has to get from the part it touches to the car's state.
        var part = new GameObject("Body", car.transform) { tag = car.tag };
        part.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4f);
        car.AddComponent<VehicleState>().isPlayerDriving = visitor == Visitor.CarDrivenByPlayer;
        return car;
    }
}
