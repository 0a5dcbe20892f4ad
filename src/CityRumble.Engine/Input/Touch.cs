using System.Numerics;

namespace CityRumble.Engine.Input;

/// <summary>One finger on the screen this frame (pixels, origin top left).</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}
