using System.Numerics;
using CityRumble.Engine.Core;

namespace CityRumble.Engine.UI;

/// <summary>One pointer (the mouse or a finger) as the event system follows it; positions in screen pixels, origin top left.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, else the finger's id.</summary>
    public int pointerId { get; internal set; }

    public Vector2 position { get; internal set; }

    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    public bool dragging { get; internal set; }

    public bool eligibleForClick { get; internal set; }

    /// <summary>The object that took the press (down or click handler).</summary>
    public GameObject? pointerPress { get; internal set; }

    public GameObject? pointerDrag { get; internal set; }

    /// <summary>The topmost element under the pointer at the press.</summary>
    public GameObject? pointerPressRaycast { get; internal set; }

    /// <summary>The topmost element under the pointer now.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }

    internal IPointerDownHandler? downHandler;
    internal IPointerClickHandler? clickHandler;
    internal IDragHandler? dragHandler;
    internal bool isDown;
    internal int lastSeenFrame;
}
