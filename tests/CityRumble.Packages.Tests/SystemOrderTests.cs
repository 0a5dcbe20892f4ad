using System.Reflection;
using CityRumble.Engine.Core;
using CityRumble.Packages.Weapons;

namespace CityRumble.Packages.Tests;

/// <summary>The frame's systems in their one order: the engine's and the packages' together.</summary>
public class SystemOrderTests : WorldFixture
{
    // Within a hook, in the order the frame runs them; see where each meets the next in SystemOrder.
    private static readonly string[] FrameOrder =
    [
        "PhysicsSystem",
        "Registry",
        "ControlManagers",
        "ObjectPools",
        "DependencyCheckPump",
        "AnimationSystem",
        "NavigationSystem",
        "RenderSystem",
        "EventSystem",
        "CanvasSystem",
        "AudioSystem",
    ];

    [Fact]
    public void Every_system_has_a_place_of_its_own_in_the_frame_order()
    {
        (string name, int order)[] systems =
        [
            .. new[] { typeof(World).Assembly, typeof(WeaponRules).Assembly }
                .SelectMany(a => a.GetTypes())
                .Where(t => t.IsSubclassOf(typeof(EngineSystem)) && !t.IsAbstract)
                .Select(t => (t.Name, ((EngineSystem)Activator.CreateInstance(t, nonPublic: true)!).order))
                .OrderBy(s => s.order),
        ];

        Assert.Equal(FrameOrder, systems.Select(s => s.name));

        // The systems are sorted by their number: a tie would leave their turn to the sort.
        Assert.Equal(systems.Length, systems.Select(s => s.order).Distinct().Count());
    }

    [Theory]
    [InlineData("BeforeUpdate", new[] { "DependencyCheckPump", "EventSystem" })]
    [InlineData("AfterUpdate", new[] { "AnimationSystem", "NavigationSystem" })]
    [InlineData("Render", new[] { "RenderSystem", "CanvasSystem" })]
    public void Systems_that_share_a_hook_take_it_in_the_frame_order(string hook, string[] sharing)
    {
        string[] found =
        [
            .. FrameOrder.Where(name => new[] { typeof(World).Assembly, typeof(WeaponRules).Assembly }
                .SelectMany(a => a.GetTypes())
                .Single(t => t.Name == name && t.IsSubclassOf(typeof(EngineSystem)))
                .GetMethod(hook, BindingFlags.Public | BindingFlags.Instance)!.DeclaringType != typeof(EngineSystem)),
        ];

        Assert.Equal(sharing, found);
    }
}
