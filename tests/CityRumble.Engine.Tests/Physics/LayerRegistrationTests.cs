/*
 * Pins down the rules for naming physics layers and navigation areas: the same pair may be
 * registered again, while a reserved or out-of-range number, a blank name or a clash throws and
 * changes nothing. Names stay registered for the whole process, so each test must pass whichever
 * others ran before it. That is why the refusal tests register the name they clash with
 * themselves.
 */
using CityRumble.Engine.Navigation;
using CityRumble.Engine.Physics;

namespace CityRumble.Engine.Tests.Physics;

/// <summary>
/// Names a game gives its layers and navigation areas. The names are the process's: these tests use
/// their own, on numbers no other engine test names.
/// </summary>
public class LayerRegistrationTests
{
    [Theory]
    [InlineData(30, "Test Crates")]
    [InlineData(31, "Test Ghosts")]
    public void A_registered_layer_is_found_by_name_number_and_mask(int layer, string name)
    {
        LayerMask.RegisterLayer(layer, name);
        // Repeating the same number and name must be accepted. For layer 30 the mask below is bit
        // 30 plus bit 0.
        LayerMask.RegisterLayer(layer, name);
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        Assert.Equal(name, LayerMask.LayerToName(layer));
        Assert.Equal((1 << layer) | (1 << LayerMask.Default), LayerMask.GetMask(name, "Default"));
    }

    [Theory]
    [InlineData(0, "Test Mine", typeof(ArgumentOutOfRangeException))]
    [InlineData(3, "Test Mine", typeof(ArgumentOutOfRangeException))]
    [InlineData(7, "Test Mine", typeof(ArgumentOutOfRangeException))]
    [InlineData(32, "Test Mine", typeof(ArgumentOutOfRangeException))]
    [InlineData(-1, "Test Mine", typeof(ArgumentOutOfRangeException))]
    [InlineData(29, "", typeof(ArgumentException))]
    [InlineData(29, " ", typeof(ArgumentException))]
    [InlineData(29, "Default", typeof(InvalidOperationException))]
    [InlineData(29, "Test Taken", typeof(InvalidOperationException))]
    [InlineData(28, "Test Other", typeof(InvalidOperationException))]
    public void A_layer_that_cannot_be_named_throws_and_names_nothing(int layer, string name, Type expected)
    {
        // Every case runs this again, which works only because an identical pair is allowed. It
        // sets up both clashes: 29 asks for a name already in use, 28 asks for a second name.
        LayerMask.RegisterLayer(28, "Test Taken");
        // Also runs for 32 and -1, so looking up a number out of range must return instead of
        // throwing.
        string before = LayerMask.LayerToName(layer);
        // Assert.Throws wants the exact type, so an ArgumentOutOfRangeException does not pass
        // where ArgumentException is expected.
        Assert.Throws(expected, () => LayerMask.RegisterLayer(layer, name));
        Assert.Equal(before, LayerMask.LayerToName(layer));
        Assert.Equal(28, LayerMask.NameToLayer("Test Taken"));
    }

    [Fact]
    public void Only_the_engine_layers_are_named_until_a_game_registers_its_own()
    {
        // Layers 3, 6 and 7 are reserved but unnamed. The eight entries also fix FirstUserLayer at
        // 8.
        Assert.Equal(
            ["Default", "TransparentFX", "Ignore Raycast", string.Empty, "Water", "UI", string.Empty, string.Empty],
            Enumerable.Range(0, LayerMask.FirstUserLayer).Select(LayerMask.LayerToName));
        Assert.Equal(string.Empty, LayerMask.LayerToName(20));
        // Holds only while no test in the process registers these names. An unknown name gives -1
        // here and adds no bit to a mask.
        Assert.Equal(-1, LayerMask.NameToLayer("Player"));
        Assert.Equal(0, LayerMask.GetMask("Player", "Building"));
    }

    [Theory]
    [InlineData(30, "Test Mud")]
    [InlineData(31, "Test Ice")]
    public void A_registered_navigation_area_is_found_both_ways(int area, string name)
    {
        NavMesh.RegisterArea(area, name);
        NavMesh.RegisterArea(area, name);
        Assert.Equal(area, NavMesh.GetAreaFromName(name));
        Assert.Equal(name, NavMesh.GetAreaName(area));
        Assert.Equal(NavMesh.WalkableArea, NavMesh.GetAreaFromName("Walkable"));
        Assert.Equal(-1, NavMesh.GetAreaFromName("Road"));
    }

    [Theory]
    [InlineData(0, "Test Sand", typeof(ArgumentOutOfRangeException))]
    [InlineData(32, "Test Sand", typeof(ArgumentOutOfRangeException))]
    [InlineData(29, "", typeof(ArgumentException))]
    [InlineData(29, "Walkable", typeof(InvalidOperationException))]
    [InlineData(29, "Test Tar", typeof(InvalidOperationException))]
    [InlineData(28, "Test Sand", typeof(InvalidOperationException))]
    public void An_area_that_cannot_be_named_throws_and_names_nothing(int area, string name, Type expected)
    {
        // Area 28 serves both clashes: 29 may not take its name, and it may not take a second one.
        NavMesh.RegisterArea(28, "Test Tar");
        string before = NavMesh.GetAreaName(area);
        Assert.Throws(expected, () => NavMesh.RegisterArea(area, name));
        Assert.Equal(before, NavMesh.GetAreaName(area));
        Assert.Equal(28, NavMesh.GetAreaFromName("Test Tar"));
    }
}
