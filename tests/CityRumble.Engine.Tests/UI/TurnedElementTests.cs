using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;

namespace CityRumble.Engine.Tests.UI;

/// <summary>Elements turned about the screen's normal are drawn turned, their children with them.</summary>
public sealed class TurnedElementTests : EngineTestBase
{
    // The corners of a drawn command as they land on screen, turn and flip applied.
    private static Vector2[] Corners(OverlayCommand c) =>
    [
        c.ToScreen(new Vector2(c.rect.x, c.rect.y)),
        c.ToScreen(new Vector2(c.rect.xMax, c.rect.y)),
        c.ToScreen(new Vector2(c.rect.xMax, c.rect.yMax)),
        c.ToScreen(new Vector2(c.rect.x, c.rect.yMax)),
    ];

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, -30f)] // anticlockwise in the canvas is anticlockwise on screen: a negative clockwise turn
    [InlineData(90f, -90f)]
    [InlineData(-45f, 45f)]
    public void An_image_turned_about_z_is_drawn_turned_about_its_pivot(float z, float onScreen)
    {
        Image img = null!;
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("c");
            img = UIFactory.Image("img", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 40f), Color.red);
            img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        });
        img.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180f);
        RunFrames(1);
        OverlayCommand c = Assert.Single(world.rendering.list.overlay);
        Assert.Equal(onScreen, c.rotation, 3);
        Assert.False(c.mirrored);

        // Drawn at its true size, turned about the centre of the screen where its pivot is.
        Assert.Equal(100f, c.rect.width, 3);
        Assert.Equal(40f, c.rect.height, 3);
        Near(new Vector2(640f, 360f), c.ToScreen(c.rect.center));

        // The right end of its long side lies where the canvas turn puts it (y up in the canvas, down on screen).
        float a = z * MathF.PI / 180f;
        Vector2 rightMid = (Corners(c)[1] + Corners(c)[2]) / 2f;
        Near(new Vector2(640f + (50f * MathF.Cos(a)), 360f - (50f * MathF.Sin(a))), rightMid);

        // Hit tests use the box round the turned image.
        Assert.True(img.rectTransform.screenRect.width >= (100f * MathF.Abs(MathF.Cos(a))) - 0.01f);
    }

    [Fact]
    public void Children_of_a_turned_parent_turn_and_swing_round_with_it()
    {
        Image parent = null!;
        Image child = null!;
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("c");
            parent = UIFactory.Image("p", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f), Color.red);
            parent.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            child = UIFactory.Image("c", parent.transform, new Vector2(0.5f, 0.5f), new Vector2(60f, 0f), new Vector2(20f, 10f), Color.green);
            child.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        });
        parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        child.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        RunFrames(1);
        List<OverlayCommand> overlay = world.rendering.list.overlay;
        Assert.Equal(2, overlay.Count);
        OverlayCommand c = overlay[1];

        // The child sat 60 to the right of the parent's centre: a quarter turn puts it 60 above.
        Near(new Vector2(640f, 300f), c.ToScreen(c.rect.center));
        Assert.Equal(-135f, c.rotation, 3);
        Assert.Equal(-90f, child.rectTransform.screenAngle + 45f, 3);
    }

    [Fact]
    public void Turned_over_past_a_right_angle_about_y_it_is_drawn_mirrored_and_squashed_on_the_way()
    {
        Image img = null!;
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("c");
            img = UIFactory.Image("img", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 40f), Color.red);
            img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        });

        img.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3f);
        RunFrames(1);
        OverlayCommand squashed = Assert.Single(world.rendering.list.overlay);
        Assert.False(squashed.isTransformed);
        Assert.Equal(50f, squashed.rect.width, 2);

        img.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        RunFrames(1);
        OverlayCommand back = Assert.Single(world.rendering.list.overlay);
        Assert.True(back.mirrored);

        // Seen from behind: its left edge is drawn on the right.
        Vector2 leftMid = (Corners(back)[0] + Corners(back)[3]) / 2f;
        Near(new Vector2(690f, 360f), leftMid);
    }

    [Fact]
    public void A_turned_element_catches_the_pointer_on_itself_not_in_the_corners_of_the_box_round_it()
    {
        Image img = null!;
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("c");
            img = UIFactory.Image("img", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f), Color.red);
            img.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        });
        img.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        RunFrames(1);
        EventSystem events = world.GetSystem<EventSystem>()!;

        // Turned by 45 degrees the square is a diamond reaching 70.7 px from the centre each way.
        Assert.Same(img.gameObject, events.Raycast(new Vector2(640f, 360f)));
        Assert.Same(img.gameObject, events.Raycast(new Vector2(640f + 65f, 360f)));
        Assert.Null(events.Raycast(new Vector2(640f + 60f, 360f - 60f)));
        Assert.True(img.rectTransform.screenRect.Contains(new Vector2(640f + 60f, 360f - 60f)));
    }
}
