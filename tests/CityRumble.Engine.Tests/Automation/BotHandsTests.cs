/*
 * Checks the bot's eyes and hands on a small canvas of buttons. ScreenButtons.Visible lists the
 * buttons that a press at their middle would reach, and BotHands turns clicks, taps and holds into
 * input over several frames. The hands only queue a wish: Apply must be called before a frame to
 * write it into the world's input, which the Frames helper does. Presses end up by button name in
 * a shared ClickLog.
 */
using System.Numerics;
using CityRumble.Engine.Automation.Bot;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.UI;

namespace CityRumble.Engine.Tests.Automation;

public sealed class BotHandsTests : EngineTestBase
{
    private readonly BotHands hands = new();
    /// <summary>
    /// Visible replaces what the list held, which lets one list serve both calls in a test.
    /// </summary>
    private readonly List<ScreenButton> seen = [];
    private Button under = null!;
    private Button over = null!;
    private Button hidden = null!;
    private Button off = null!;
    private Button locked = null!;
    private ClickLog clicks = null!;

    // Under is half covered by Over; Hidden is inactive, Off lies off screen, Locked is not interactable.
    public BotHandsTests()
    {
        world.Build(() =>
        {
            Canvas canvas = UIFactory.Canvas("Canvas");
            // The log must exist before the first Make, which wires the button's click to it.
            clicks = new GameObject("Log").AddComponent<ClickLog>();
            under = Make(canvas, "Under", Vector2.Zero);
            // Buttons are 200 wide, so Under spans -100 to 100 and Over spans -40 to 160. Over
            // therefore covers Under's middle at 0 while Under's left part stays free.
            over = Make(canvas, "Over", new Vector2(60f, 0f));
            hidden = Make(canvas, "Hidden", new Vector2(0f, -200f));
            hidden.gameObject.SetActive(false);
            off = Make(canvas, "Off", new Vector2(3000f, 0f));
            locked = Make(canvas, "Locked", new Vector2(0f, 200f));
            locked.interactable = false;
        });
        RunFrames(1);
    }

    private Button Make(Canvas canvas, string name, Vector2 at)
    {
        Button b = UIFactory.Button(name, canvas.transform, new Vector2(0.5f, 0.5f), at, new Vector2(200f, 100f), name);
        b.onClick.AddCall(clicks, nameof(ClickLog.Add), name);
        return b;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // The input has to be in place before the frame that reads it, so Apply comes first.
            hands.Apply(world.input);
            RunFrames(1);
        }
    }

    [Fact]
    public void Only_the_buttons_a_player_could_press_are_seen_and_a_click_at_one_presses_it_alone()
    {
        ScreenButtons.Visible(world, seen);
        // Under's middle is covered by Over: a finger there would press Over.
        Assert.Equal(["Over"], seen.Select(b => b.name));

        // With Over gone, Under's middle is free. Hidden, Off and Locked must still be missing
        // from the list for the single entry to hold.
        over.gameObject.SetActive(false);
        ScreenButtons.Visible(world, seen);
        ScreenButton target = Assert.Single(seen);
        Assert.Equal("Under", target.name);

        Assert.True(hands.Click(target.centre));
        Assert.False(hands.Click(target.centre)); // one click at a time
        // The click is spread over frames, and within three of them the button has fired once and
        // the hands are free again.
        Frames(3);
        Assert.Equal(["Under"], clicks.names);
        Assert.False(hands.clicking);
        _ = (hidden, off, locked);
    }

    [Theory]
    [InlineData(KeyCode.B)]
    [InlineData(KeyCode.Escape)]
    public void A_tap_is_pressed_once_held_a_few_frames_and_let_go(KeyCode key)
    {
        hands.Tap(key);
        int pressed = 0, downFrames = 0, released = 0;
        // The three frames past the tap's length leave room to see the release and to catch a
        // second press or a key that stays down.
        for (int i = 0; i < BotHands.TapFrames + 3; i++)
        {
            hands.Apply(world.input);
            // The input is read between Apply and the frame, while this frame's down and up edges
            // still stand.
            pressed += world.input.GetKeyDown(key) ? 1 : 0;
            downFrames += world.input.GetKey(key) ? 1 : 0;
            released += world.input.GetKeyUp(key) ? 1 : 0;
            RunFrames(1);
        }

        Assert.Equal(1, pressed);
        Assert.Equal(BotHands.TapFrames, downFrames);
        Assert.Equal(1, released);
        Assert.False(world.input.GetKey(key));
    }

    [Fact]
    public void A_held_key_stays_down_through_a_tap_of_it_and_goes_up_when_let_go()
    {
        hands.Hold(KeyCode.W, true);
        Frames(2);
        hands.Tap(KeyCode.W);
        // Two frames more than the tap lasts, so its end has passed. The end of the tap must not
        // lift a key that Hold still wants down.
        Frames(BotHands.TapFrames + 2);
        Assert.True(world.input.GetKey(KeyCode.W));
        hands.LetGo();
        // No frame is run after this Apply, so the release edge can still be read.
        hands.Apply(world.input);
        Assert.True(world.input.GetKeyUp(KeyCode.W));
        Assert.False(world.input.GetKey(KeyCode.W));
    }

    /// <summary>
    /// Make connects buttons to Add by method name and passes the button's own name as the
    /// argument.
    /// </summary>
    public sealed class ClickLog : Behaviour
    {
        public List<string> names { get; } = [];

        public void Add(string name) => names.Add(name);
    }
}
