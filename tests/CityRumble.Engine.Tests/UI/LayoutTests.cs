/*
 * Checks where canvas elements land on screen and what the canvas adds to the overlay draw list.
 * The placement tests take an element from BuildCase, run a frame so that the layout is worked
 * out, and compare its screenRect through AssertRect. The drawing tests build their own small
 * canvas and read the commands in world.rendering.list.overlay after a frame. Positions given to
 * UIFactory are canvas units with y up, while the expected rectangles are pixels from the top left
 * with y down.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;
using CityRumble.Engine.UI;

namespace CityRumble.Engine.Tests.UI;

public sealed class LayoutTests : EngineTestBase
{
    /// <summary>
    /// Each row is a BuildCase name, a screen width and height, and the expected pixels. For
    /// "scaled", a 50 by 50 element doubled about the screen's centre (640, 360) covers 100 by 100
    /// from (590, 310).
    /// </summary>
    public static TheoryData<string, int, int, Rect> Rectangles => new()
    {
        // Reference size: one canvas unit is one pixel.
        { "centre", 1280, 720, new Rect(590f, 335f, 100f, 50f) },
        { "topLeft", 1280, 720, new Rect(10f, 20f, 100f, 50f) },
        { "bottomRight", 1280, 720, new Rect(1170f, 660f, 100f, 50f) },
        { "stretch", 1280, 720, new Rect(10f, 40f, 1240f, 660f) },
        { "nested", 1280, 720, new Rect(1130f, 100f, 50f, 50f) },
        { "scaled", 1280, 720, new Rect(590f, 310f, 100f, 100f) },

        // Twice the size: everything doubles and keeps its anchoring.
        { "centre", 2560, 1440, new Rect(1180f, 670f, 200f, 100f) },
        { "topLeft", 2560, 1440, new Rect(20f, 40f, 200f, 100f) },
        { "bottomRight", 2560, 1440, new Rect(2340f, 1320f, 200f, 100f) },
        { "stretch", 2560, 1440, new Rect(20f, 80f, 2480f, 1320f) },
        { "nested", 2560, 1440, new Rect(2260f, 200f, 100f, 100f) },
        { "scaled", 2560, 1440, new Rect(1180f, 620f, 200f, 200f) },

        // 4:3: scale sqrt(0.8 x 1.0667) = 0.92376, the corners stay in their corners.
        { "topLeft", 1024, 768, new Rect(9.2376f, 18.4752f, 92.376f, 46.188f) },
        { "bottomRight", 1024, 768, new Rect(1024f - 9.2376f - 92.376f, 768f - 9.2376f - 46.188f, 92.376f, 46.188f) },
    };

    /// <summary>
    /// Builds one named element under a fresh canvas but runs no frame, so the caller must run one
    /// before reading screenRect. Each name in Rectangles needs a case here: an unknown one returns
    /// null.
    /// </summary>
    private RectTransform BuildCase(string name)
    {
        RectTransform target = null!;
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("Canvas");
            Transform root = canvas.transform;
            switch (name)
            {
                case "centre":
                    target = UIFactory.Rect("e", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 50f));
                    break;
                case "topLeft":
                    target = UIFactory.Rect("e", root, new Vector2(0f, 1f), new Vector2(10f, -20f), new Vector2(100f, 50f));
                    break;
                case "bottomRight":
                    // The anchor corner is also the element's own reference corner. Its right edge
                    // lies 10 in from 1280 and its bottom edge 10 up from 720, which puts its top
                    // left at (1170, 660).
                    target = UIFactory.Rect("e", root, new Vector2(1f, 0f), new Vector2(-10f, 10f), new Vector2(100f, 50f));
                    break;
                case "stretch":
                    target = UIFactory.Rect("e", root, Vector2.Zero, Vector2.Zero, Vector2.Zero);
                    // The insets go left, bottom, right, top: 1280 - 10 - 30 leaves a width of
                    // 1240, 720 - 20 - 40 a height of 660, and the top edge lies at y 40.
                    target.Stretch(10f, 20f, 30f, 40f);
                    break;
                case "nested":
                    RectTransform parent = UIFactory.Rect("p", root, Vector2.Zero, Vector2.Zero, Vector2.Zero);
                    parent.Stretch(100f, 100f, 100f, 100f);
                    // Anchored to the parent's top right corner, not the screen's. The parent
                    // spans x 100 to 1180 from y 100, so a 50 wide child starts at x 1130.
                    target = UIFactory.Rect("e", parent.transform, Vector2.One, Vector2.Zero, new Vector2(50f, 50f));
                    break;
                case "scaled":
                    target = UIFactory.Rect("e", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50f, 50f));
                    target.transform.localScale = new Vector3(2f, 2f, 1f);
                    break;
            }
        });
        return target;
    }

    [Theory]
    [MemberData(nameof(Rectangles))]
    public void Rectangles_at_screen_sizes(string layout, int width, int height, Rect expected)
    {
        Screen.SetSize(width, height);
        RectTransform rt = BuildCase(layout);
        RunFrames(1);
        AssertRect(expected, rt.screenRect);
    }

    /// <summary>
    /// The same element is laid out twice. Its pixels double with the screen, but anchoredPosition
    /// is in canvas units and must not change.
    /// </summary>
    [Fact]
    public void A_resize_keeps_the_anchoring()
    {
        RectTransform rt = BuildCase("bottomRight");
        RunFrames(1);
        AssertRect(new Rect(1170f, 660f, 100f, 50f), rt.screenRect);
        Screen.SetSize(2560, 1440);
        RunFrames(1);
        AssertRect(new Rect(2340f, 1320f, 200f, 100f), rt.screenRect);
        Assert.Equal(new Vector2(-10f, 10f), rt.anchoredPosition);
    }

    [Fact]
    public void Moving_the_transform_moves_the_element_and_survives_a_resize()
    {
        RectTransform rt = BuildCase("topLeft");
        RunFrames(1);
        // The layout must take this shift over into anchoredPosition, from 10 to 40. Otherwise the
        // next layout would put the element back, and the doubled screen would give x 20, not 80.
        rt.transform.localPosition += new Vector3(30f, 0f, 0f);
        RunFrames(1);
        AssertRect(new Rect(40f, 20f, 100f, 50f), rt.screenRect);
        Assert.Equal(new Vector2(40f, -20f), rt.anchoredPosition);
        Screen.SetSize(2560, 1440);
        RunFrames(1);
        AssertRect(new Rect(80f, 40f, 200f, 100f), rt.screenRect);
    }

    /// <summary>
    /// The template is set up with no canvas above it, so its placement can only be turned into
    /// pixels once the copy is under one. Both the placement and the Image's fill settings have to
    /// come through Instantiate.
    /// </summary>
    [Fact]
    public void An_instantiated_element_keeps_its_place_and_fill()
    {
        Canvas canvas = null!;
        world.Build(() => canvas = UIFactory.Canvas("Canvas"));
        GameObject template = GameObject.CreateTemplate("Row");
        RectTransform rt = template.AddComponent<RectTransform>();
        rt.Place(new Vector2(0f, 1f), new Vector2(10f, -20f), new Vector2(100f, 50f));
        Image img = template.AddComponent<Image>();
        img.type = ImageType.Filled;
        img.fillAmount = 0.25f;

        GameObject copy = EngineObject.Instantiate(template, canvas.transform);
        RunFrames(1);
        AssertRect(new Rect(10f, 20f, 100f, 50f), copy.GetComponent<RectTransform>()!.screenRect);
        Assert.Equal(0.25f, copy.GetComponent<Image>()!.fillAmount);
    }

    /// <summary>
    /// Against the 1280 by 720 reference, 800 by 600 has a width ratio of 0.625 and a height ratio
    /// of 0.8333. Match 0 takes the first and 1 the second; 0.5 gives their geometric mean,
    /// sqrt(0.625 x 0.8333) = 0.7217, where a plain average would give 0.7292. The size is passed
    /// in, so no frame is needed.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(800, 600, 0f, 0.625f)]
    [InlineData(800, 600, 1f, 0.8333333f)]
    [InlineData(800, 600, 0.5f, 0.7216878f)]
    public void Scale_matches_width_or_height(int width, int height, float match, float expected)
    {
        Canvas canvas = null!;
        world.Build(() => canvas = UIFactory.Canvas("c"));
        canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFor(width, height), 4);
    }

    [Fact]
    public void Canvas_draws_after_the_render_list_is_filled_and_before_the_immediate_layer()
    {
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("c");
            UIFactory.Image("img", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f), Color.red);
            new GameObject("gui").AddComponent<GuiProbe>();
        });
        RunFrames(1);
        List<OverlayCommand> overlay = world.rendering.list.overlay;
        // Later commands draw over earlier ones, so red before blue means that OnGUI drawing ends
        // up on top of the canvas. The count also rules out anything being drawn twice.
        Assert.Equal(2, overlay.Count);
        Assert.Equal(Color.red, overlay[0].color);
        Assert.Equal(Color.blue, overlay[1].color);
    }

    [Fact]
    public void Inactive_elements_and_their_children_are_not_drawn()
    {
        GameObject parent = null!;
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("c");
            Image p = UIFactory.Image("p", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f), Color.red);
            UIFactory.Image("child", p.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(5f, 5f), Color.green);
            parent = p.gameObject;
        });
        RunFrames(1);
        // Both images must be drawn first, or the empty list below would prove nothing. Only the
        // parent is switched off; the child is dropped because of it.
        Assert.Equal(2, world.rendering.list.overlay.Count);
        parent.SetActive(false);
        RunFrames(1);
        Assert.Empty(world.rendering.list.overlay);
    }

    [Theory]
    [InlineData(0, 0f, 50f)] // from the left: the left half
    [InlineData(1, 50f, 50f)] // from the right: the right half
    public void Horizontal_fill_shows_part_of_the_image(int origin, float expectedX, float expectedWidth)
    {
        Image img = null!;
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("c");
            // The bar sits in the screen's top left corner at scale 1, so the x of the drawn part
            // is also its offset within the bar.
            img = UIFactory.Image("bar", canvas.transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(100f, 10f), Color.white);
        });
        img.type = ImageType.Filled;
        img.fillOrigin = origin;
        img.fillAmount = 0.5f;
        RunFrames(1);
        OverlayCommand c = Assert.Single(world.rendering.list.overlay);
        Assert.Equal(expectedX, c.rect.x, 3);
        Assert.Equal(expectedWidth, c.rect.width, 3);
    }

    /// <summary>
    /// The sentence holds no line breaks of its own, so more than one line in drawnText shows that
    /// it was wrapped. The size must also drop below the 30 asked for, and the result is measured
    /// at that smaller size against the 200 by 60 box, with half a unit of slack for rounding.
    /// </summary>
    [Fact]
    public void Long_text_wraps_and_shrinks_to_fit_its_box()
    {
        Text text = null!;
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("c");
            text = UIFactory.Label("t", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 60f),
                "A rather long sentence that cannot possibly fit on a single line of this box", 30);
        });
        RunFrames(1);
        string drawn = text.drawnText;
        int lines = drawn.Split('\n').Length;
        Assert.True(lines > 1);
        Assert.True(text.drawnFontSize < 30);
        Assert.True(TextMetrics.MaxLineWidth(drawn, text.drawnFontSize) <= 200.5f);
        Assert.True(TextMetrics.Height(lines, text.drawnFontSize) <= 60.5f);
    }

    /// <summary>
    /// Compares to two decimals, since scales such as 0.92376 do not give exact floats. Checking
    /// each side by itself makes a failure show which one is off.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    /// <summary>
    /// Draws one blue rectangle through the immediate layer. The colour is how the ordering test
    /// tells it from the canvas's red image.
    /// </summary>
    private sealed class GuiProbe : Behaviour
    {
        public override void OnGUI() => GUI.DrawRect(new Rect(0f, 0f, 1f, 1f), Color.blue);
    }
}
