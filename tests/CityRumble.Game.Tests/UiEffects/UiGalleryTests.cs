using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Diagnostics;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.UI;
using CityRumble.Game.UiEffects;

namespace CityRumble.Game.Tests.UiEffects;

public sealed class UiGalleryTests : UiWorld
{
    [Fact]
    public void The_gallery_loads_by_name_and_its_controls_answer()
    {
        GameSetup.Install(world);
        Assert.True(world.LoadSceneNow(UiGallery.SceneName));
        Steps(30);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);

        UiGalleryStatus status = world.AllObjects().Select(go => go.GetComponent<UiGalleryStatus>()).First(s => s is not null)!;
        IPressable button = GameObject.Find("Button")!.GetComponent<Button>()!;
        button.Press();
        Assert.Equal(1, status.clicks);
        Assert.False(GameObject.Find("Disabled Button")!.GetComponent<Button>()!.canPress);

        // The stick sits 150 units in from the bottom left corner; drag right with the mouse.
        Rect stick = GameObject.Find("Move Stick")!.GetComponent<RectTransform>()!.screenRect;
        world.input.SetPointer(stick.center);
        world.input.SetButton(0, true);
        Steps(1);
        world.input.SetPointer(stick.center + new Vector2(stick.width, 0f));
        Steps(1);
        Assert.Equal(new Vector2(1f, 0f), status.move);
        world.input.SetButton(0, false);
        Steps(1);
        Assert.Equal(Vector2.Zero, status.move);
    }
}
