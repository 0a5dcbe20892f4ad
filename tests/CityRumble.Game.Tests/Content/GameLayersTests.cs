using CityRumble.Engine.Physics;

namespace CityRumble.Game.Tests.Content;

public class GameLayersTests
{
    // Objects and masks keep these numbers: a layer renumbered would put old objects on another one.
    [Theory]
    [InlineData("Player", 8)]
    [InlineData("Enemy", 9)]
    [InlineData("Vehicle", 10)]
    [InlineData("Ground", 11)]
    [InlineData("Ragdoll", 12)]
    [InlineData("Pickup", 13)]
    [InlineData("Building", 14)]
    [InlineData("Prop", 15)]
    public void Setting_up_the_game_names_its_layers_with_their_numbers(string name, int layer)
    {
        GameSetup.ConfigurePhysics();
        GameLayers.Register();
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        Assert.Equal(name, LayerMask.LayerToName(layer));
        Assert.Contains((layer, name), GameLayers.All);
    }
}
