/*
 * Loads the start scene at three window shapes and measures the renderers' world bounds against
 * the camera view. The device size goes in before the load, and two frames run before anything is
 * measured.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Rendering;
using CityRumble.Game.Scenes;

namespace CityRumble.Game.Tests.UiEffects;

/// <summary>The start screen's picture fills the view whatever the window's shape, and its road moves.</summary>
public sealed class StartScreenTests : UiWorld
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_skyline_fills_the_height_the_road_the_width_and_the_lane_marks_stream_past(int width, int height)
    {
        world.device.width = width;
        world.device.height = height;
        GameSetup.Install(world);
        Assert.True(world.LoadSceneNow("Startup"));
        Steps(2);
        float viewHeight = 2f * StartupScene.ViewHalfHeight;
        // The view's height is fixed and its width follows the window: 1280 by 720 gives 1.78
        // times the height, 1024 by 768 gives 1.33.
        float viewWidth = viewHeight * width / height;

        Engine.Mathematics.Bounds sky = GameObject.Find("Skyline")!.GetComponent<SpriteRenderer>()!.bounds;
        Assert.Equal(viewHeight, sky.size.Y, 3);
        Assert.True(sky.size.X >= viewWidth, $"skyline {sky.size.X:0.0} wide, view {viewWidth:0.0}");
        Assert.Equal(viewWidth, GameObject.Find("Road")!.GetComponent<SpriteRenderer>()!.bounds.size.X, 3);

        Material lanes = GameObject.Find("LaneMarks")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Vector2 before = lanes.mainTextureOffset;
        Steps(25);
        Vector2 after = lanes.mainTextureOffset;
        // 25 frames of 0.02 s make 0.5 s, so at 0.6 a second the texture should have moved 0.3.
        Assert.Equal(0.6f * 0.5f, after.X - before.X, 2);
        Assert.Equal(0f, after.Y);
    }
}
