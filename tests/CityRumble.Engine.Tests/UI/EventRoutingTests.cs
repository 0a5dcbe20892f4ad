/*
 * Checks which interface element receives a click, press or drag, and how bound calls and slider
 * values behave. The constructor builds two overlapping buttons whose click events call
 * ClickLog.Add with the button's name, so the order of names tells who was clicked. Click plays a
 * whole press through the world's input, one frame per step. DragProbe does the same job for raw
 * pointer events, noting them in the order they arrive.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.UI;

namespace CityRumble.Engine.Tests.UI;

public sealed class EventRoutingTests : EngineTestBase
{
    private static readonly Vector2 Centre = new(640f, 360f);
    private Button bottom = null!;
    private Button top = null!;
    private ClickLog clicks = null!;

    // Two buttons over the screen's centre; the later sibling draws on top.
    public EventRoutingTests()
    {
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("Canvas");
            clicks = new GameObject("Log").AddComponent<ClickLog>();
            // Bottom covers x from 540 to 740 and Top, moved 50 to the right, from 590 to 790.
            // Centre at 640 is inside both, while 560 is inside Bottom alone.
            bottom = UIFactory.Button("Bottom", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f), "bottom");
            bottom.onClick.AddCall(clicks, nameof(ClickLog.Add), "bottom");
            top = UIFactory.Button("Top", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(50f, 0f), new Vector2(200f, 100f), "top");
            top.onClick.AddCall(clicks, nameof(ClickLog.Add), "top");
        });
        RunFrames(1);
    }

    /// <summary>
    /// Presses at one point, runs whileDown with the button held, and releases at the same point or
    /// at releaseAt.
    /// </summary>
    private void Click(Vector2 at, Action? whileDown = null, Vector2? releaseAt = null)
    {
        world.input.SetPointer(at);
        world.input.SetButton(0, true);
        RunFrames(1);
        whileDown?.Invoke();
        if (releaseAt is { } r)
        {
            // Moves in two steps with a frame each, so the drag is seen in progress before the
            // release. From 640 to 670 the pointer stops at 655 first.
            world.input.SetPointer(Vector2.Lerp(at, r, 0.5f));
            RunFrames(1);
            world.input.SetPointer(r);
            RunFrames(1);
        }

        world.input.SetButton(0, false);
        RunFrames(1);
    }

    [Fact]
    public void The_top_button_of_two_overlapping_takes_the_click()
    {
        Click(Centre);
        Assert.Equal(["top"], clicks.names);
        Click(new Vector2(560f, 360f)); // only the bottom one is there
        Assert.Equal(["top", "bottom"], clicks.names);
    }

    [Theory]
    [InlineData(true)] // disabled before the press
    [InlineData(false)] // disabled while held
    public void A_disabled_button_gets_no_click_even_after_a_drag(bool beforePress)
    {
        if (beforePress)
        {
            top.interactable = false;
        }

        // The release at 670 is still over Top, so it would count as a click if Top were enabled.
        // It is over Bottom as well, so the empty list also shows that the click did not fall
        // through.
        Click(Centre, () => top.interactable = false, Centre + new Vector2(30f, 0f));
        // Top is already disabled by now in both cases; this tries a plain press without a drag.
        Click(Centre + new Vector2(5f, 0f), () => top.interactable = false);
        Assert.Empty(clicks.names);
        Assert.False(top.canPress);
    }

    [Fact]
    public void A_non_interactable_button_on_top_blocks_the_one_under_it()
    {
        // A button that is not interactable still takes the hit, unlike an inactive one, which the
        // next test shows letting the click through to Bottom.
        top.interactable = false;
        Click(Centre);
        Assert.Empty(clicks.names);
    }

    [Fact]
    public void Inactive_elements_get_nothing_and_block_nothing()
    {
        top.gameObject.SetActive(false);
        Click(Centre);
        Assert.Equal(["bottom"], clicks.names);
        bottom.gameObject.SetActive(false);
        Click(Centre);
        Assert.Equal(["bottom"], clicks.names);
    }

    [Fact]
    public void Releasing_off_the_button_is_no_click()
    {
        // The halfway stop (370, 230) and the release point are both outside the two buttons.
        Click(Centre, null, new Vector2(100f, 100f));
        Assert.Empty(clicks.names);
    }

    [Fact]
    public void A_press_selects_the_button()
    {
        Click(Centre);
        Assert.Same(top.gameObject, EventSystem.current!.currentSelectedGameObject);
        // Nothing lies under this point, and pressing there must clear the selection.
        Click(new Vector2(5f, 5f));
        Assert.Null(EventSystem.current!.currentSelectedGameObject);
    }

    [Fact]
    public void Drag_events_go_to_the_pressed_handler_in_order()
    {
        DragProbe probe = null!;
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("Over", 5);
            Image img = UIFactory.Image("Pad", canvas.transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(100f, 100f), Color.white);
            probe = img.gameObject.AddComponent<DragProbe>();
        });
        RunFrames(1);
        // The finger keeps id 4 through all phases, so the four calls make up one touch.
        world.input.SetTouch(new Engine.Input.Touch { fingerId = 4, position = new Vector2(50f, 50f), phase = Engine.Input.TouchPhase.Began });
        RunFrames(1);
        world.input.SetTouch(new Engine.Input.Touch { fingerId = 4, position = new Vector2(55f, 50f), phase = Engine.Input.TouchPhase.Moved });
        RunFrames(1); // under the threshold
        world.input.SetTouch(new Engine.Input.Touch { fingerId = 4, position = new Vector2(80f, 50f), phase = Engine.Input.TouchPhase.Moved });
        RunFrames(1);
        world.input.SetTouch(new Engine.Input.Touch { fingerId = 4, position = new Vector2(300f, 300f), phase = Engine.Input.TouchPhase.Ended });
        RunFrames(1);
        // The move from 50 to 55 raises no event. The move to 80 starts the drag, with a delta of
        // 80 - 55 = 25 from the previous position and not 30 from the press. The release at 300
        // first gives a last drag of 220, then up and end, all sent to the pad although the finger
        // has left it.
        Assert.Equal(["down", "begin", "drag 25", "drag 220", "up", "end"], probe.events);
    }

    [Fact]
    public void Bound_operations_get_their_fixed_argument_and_bad_bindings_are_logged()
    {
        top.onClick.AddCall(clicks, "NoSuchMethod");
        // Add takes a string, so the number 42 must arrive as "42".
        top.onClick.AddCall(clicks, nameof(ClickLog.Add), 42);
        // Press raises the event directly, without the pointer. The calls run in the order they
        // were added, and the binding that cannot be resolved must not stop the one after it.
        top.Press();
        Assert.Equal(["top", "42"], clicks.names);
        Assert.True(log.Contains("interface event: ClickLog has no method 'NoSuchMethod'"));
    }

    [Fact]
    public void An_instantiated_button_calls_the_copy_of_its_target()
    {
        GameObject template = GameObject.CreateTemplate("Row");
        template.AddComponent<RectTransform>();
        ClickLog own = template.AddComponent<ClickLog>();
        Button b = template.AddComponent<Button>();
        // The binding points at the template's own ClickLog. In the copy it must point at the
        // copy's component, or the name would land in the template's list.
        b.onClick.AddCall(own, nameof(ClickLog.Add), "row");

        GameObject copy = EngineObject.Instantiate(template);
        copy.GetComponent<Button>()!.Press();
        Assert.Equal(["row"], copy.GetComponent<ClickLog>()!.names);
        Assert.Empty(own.names);
    }

    /// <summary>
    /// The slider runs from 0 to 10 and starts at 5. With whole numbers 3.6 becomes 4, 12 is cut to
    /// 10 and -1 is raised to 0. No row expects 5, so each one changes the value.
    /// </summary>
    [Theory]
    [InlineData(false, 3.6f, 3.6f)]
    [InlineData(true, 3.6f, 4f)]
    [InlineData(false, 12f, 10f)]
    [InlineData(false, -1f, 0f)]
    public void Slider_keeps_its_value_in_range(bool wholeNumbers, float set, float expected)
    {
        Slider s = null!;
        world.Build(() => s = UIFactory.Slider("s", top.transform.parent!, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(200f, 20f), 0f, 10f, 5f));
        s.wholeNumbers = wholeNumbers;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.value = set;
        Assert.Equal(expected, s.value, 4);
        // One notification, carrying the corrected value and not the one that was set.
        Assert.Equal([expected], seen);
    }

    [Fact]
    public void Slider_follows_a_press_along_its_track()
    {
        Slider s = null!;
        world.Build(() => s = UIFactory.Slider("s", top.transform.parent!, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(220f, 20f), 0f, 10f, 5f));
        RunFrames(1);
        // The value is measured along the handle's parent, so the press point is taken from that
        // rectangle and not from the slider's own. A quarter of the way over a range of 0 to 10
        // gives 2.5.
        Rect track = s.handleRect!.transform.parent!.GetComponent<RectTransform>()!.screenRect;
        Click(new Vector2(track.x + (track.width * 0.25f), track.center.Y));
        Assert.Equal(2.5f, s.value, 2);
    }

    public sealed class ClickLog : Behaviour
    {
        public List<string> names = [];

        /// <summary>
        /// Found by name through AddCall; the bindings use nameof, so a rename carries over.
        /// </summary>
        public void Add(string name) => names.Add(name);
    }

    public sealed class DragProbe : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> events = [];

        public void OnPointerDown(PointerEventData eventData) => events.Add("down");

        public void OnPointerUp(PointerEventData eventData) => events.Add("up");

        public void OnBeginDrag(PointerEventData eventData) => events.Add("begin");

        /// <summary>
        /// Notes the horizontal part of the movement since the last event, which is how the test
        /// can tell a step from the total distance.
        /// </summary>
        public void OnDrag(PointerEventData eventData) => events.Add("drag " + eventData.delta.X);

        public void OnEndDrag(PointerEventData eventData) => events.Add("end");
    }
}
