using System.Numerics;
using CityRumble.Engine.Input;

namespace CityRumble.Desktop;

/// <summary>
/// Passes a pad's buttons and axes into the input state, only where they changed since the last frame,
/// so that with no pad plugged in a script's pad input is left alone. Sticks get a round dead zone
/// (a resting stick never drifts the camera), triggers a small one.
/// </summary>
internal sealed class GamepadFeed
{
    /// <summary>A stick pushed less than this far reads 0; beyond it the range is stretched back to 0..1.</summary>
    public const float StickDeadZone = 0.2f;

    public const float TriggerDeadZone = 0.05f;

    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    private static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;
    private readonly bool[] wasDown = new bool[ButtonCount];
    private readonly float[] wasAxis = new float[AxisCount];
    private bool wasConnected;

    /// <summary>
    /// One frame of the device: whether a pad is there, its buttons by <see cref="GamepadButton"/> and its
    /// axes by <see cref="GamepadAxis"/> (sticks -1..1 with y up, triggers 0..1), before the dead zones.
    /// </summary>
    public void Feed(InputState input, bool connected, ReadOnlySpan<bool> down, ReadOnlySpan<float> axes)
    {
        if (!connected)
        {
            if (wasConnected)
            {
                // Pulled out: let go of what it held.
                for (int b = 0; b < ButtonCount; b++)
                {
                    Button(input, b, false);
                }

                for (int a = 0; a < AxisCount; a++)
                {
                    Axis(input, a, 0f);
                }

                wasConnected = false;
                input.gamepadConnected = false;
            }

            return;
        }

        if (!wasConnected)
        {
            wasConnected = true;
            input.gamepadConnected = true;
        }

        for (int b = 0; b < ButtonCount && b < down.Length; b++)
        {
            Button(input, b, down[b]);
        }

        Vector2 left = Stick(At(axes, GamepadAxis.LeftX), At(axes, GamepadAxis.LeftY));
        Vector2 right = Stick(At(axes, GamepadAxis.RightX), At(axes, GamepadAxis.RightY));
        Axis(input, (int)GamepadAxis.LeftX, left.X);
        Axis(input, (int)GamepadAxis.LeftY, left.Y);
        Axis(input, (int)GamepadAxis.RightX, right.X);
        Axis(input, (int)GamepadAxis.RightY, right.Y);
        Axis(input, (int)GamepadAxis.LeftTrigger, Trigger(At(axes, GamepadAxis.LeftTrigger)));
        Axis(input, (int)GamepadAxis.RightTrigger, Trigger(At(axes, GamepadAxis.RightTrigger)));
    }

    /// <summary>A stick after the dead zone: nothing inside it, then the rest of the way stretched to full.</summary>
    public static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(float.IsFinite(x) ? x : 0f, float.IsFinite(y) ? y : 0f);
        float m = v.Length();
        if (m <= StickDeadZone)
        {
            return Vector2.Zero;
        }

        float scaled = MathF.Min(1f, (m - StickDeadZone) / (1f - StickDeadZone));
        return v * (scaled / m);
    }

    public static float Trigger(float t)
    {
        if (!float.IsFinite(t) || t <= TriggerDeadZone)
        {
            return 0f;
        }

        return MathF.Min(1f, (t - TriggerDeadZone) / (1f - TriggerDeadZone));
    }

    private static float At(ReadOnlySpan<float> axes, GamepadAxis a) => (int)a < axes.Length ? axes[(int)a] : 0f;

    private void Button(InputState input, int b, bool down)
    {
        if (wasDown[b] != down)
        {
            wasDown[b] = down;
            input.SetGamepadButton((GamepadButton)b, down);
        }
    }

    private void Axis(InputState input, int a, float value)
    {
        if (wasAxis[a] != value)
        {
            wasAxis[a] = value;
            input.SetGamepadAxis((GamepadAxis)a, value);
        }
    }
}
