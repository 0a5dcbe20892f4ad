using CityRumble.Engine.Core;
using CityRumble.Engine.Input;

namespace CityRumble.Engine.Tests.Input;

/// <summary>The named axes the game steers and looks by, with a pad's sticks in them.</summary>
public sealed class GamepadAxisTests : EngineTestBase
{
    [Theory]
    [InlineData(0.6f, false, 0.6f)] // the stick alone
    [InlineData(-1f, false, -1f)]
    [InlineData(0.3f, true, 1f)] // the key held long enough is pushed further
    [InlineData(-0.9f, true, 1f)] // against each other: the one pushed further, not their sum
    [InlineData(0f, true, 1f)]
    public void Horizontal_and_vertical_take_the_left_stick_or_the_keys_whichever_is_further(float stick, bool key, float expected)
    {
        world.input.SetGamepadAxis(GamepadAxis.LeftX, stick);
        world.input.SetGamepadAxis(GamepadAxis.LeftY, stick);
        world.input.SetKey(KeyCode.D, key);
        world.input.SetKey(KeyCode.W, key);
        RunFrames(30);
        Assert.Equal(expected, world.input.GetAxis("Horizontal"), 3);
        Assert.Equal(expected, world.input.GetAxis("Vertical"), 3);
        Assert.Equal(key ? 1f : stick, world.input.GetAxisRaw("Horizontal"), 3);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void The_right_stick_looks_at_the_same_rate_a_second_at_any_frame_rate(float dt)
    {
        LookReader look = Reader();
        world.input.SetGamepadAxis(GamepadAxis.RightX, 1f);
        world.input.SetGamepadAxis(GamepadAxis.RightY, -0.5f);
        RunFrames((int)MathF.Round(2f / dt), dt);
        Assert.Equal(2f * InputState.StickLookRate, look.x, 1);
        Assert.Equal(-InputState.StickLookRate, look.y, 1);
    }

    [Fact]
    public void The_mouse_and_the_right_stick_add_up()
    {
        world.input.SetPointer(new System.Numerics.Vector2(100f, 100f));
        RunFrames(1);
        LookReader look = Reader();
        world.input.SetGamepadAxis(GamepadAxis.RightX, 1f);
        world.input.SetPointer(new System.Numerics.Vector2(150f, 100f));
        RunFrames(1);
        Assert.Equal((50f * InputState.PointerSensitivity) + (InputState.StickLookRate * Dt), look.x, 3);
    }

    private LookReader Reader()
    {
        LookReader? r = null;
        world.Build(() => r = new GameObject("Look").AddComponent<LookReader>());
        return r!;
    }

    /// <summary>Adds up what the look axes read in each frame's update, as a camera would.</summary>
    public sealed class LookReader : Behaviour
    {
        public float x;
        public float y;

        public override void Update()
        {
            x += Engine.Input.Input.GetAxis("Mouse X");
            y += Engine.Input.Input.GetAxis("Mouse Y");
        }
    }
}
