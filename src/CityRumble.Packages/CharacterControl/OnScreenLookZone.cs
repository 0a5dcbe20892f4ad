using System.Numerics;
using CityRumble.Engine.UI;

namespace CityRumble.Packages.CharacterControl;

/// <summary>
/// A look area: a finger dragged across it reports its movement this event (pixels times
/// <see cref="magnitude"/>, y up), and zero when it stops or lifts, so the look follows the finger.
/// </summary>
public sealed class OnScreenLookZone : UIBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float magnitude = 1f;
    public bool invertX;
    public bool invertY;
    public Action<Vector2>? onLook;

    private int pointerId = int.MinValue;
    private int lastDragFrame = -1;

    public Vector2 value { get; private set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (pointerId == int.MinValue)
        {
            pointerId = eventData.pointerId;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != pointerId)
        {
            return;
        }

        Vector2 d = eventData.delta;
        var v = new Vector2(invertX ? -d.X : d.X, invertY ? d.Y : -d.Y) * magnitude;
        lastDragFrame = CityRumble.Engine.Core.World.Current.time.frameCount;
        Report(v);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId == pointerId)
        {
            pointerId = int.MinValue;
            Report(Vector2.Zero);
        }
    }

    // A finger held still sends no drag: the look stops with it.
    public override void LateUpdate()
    {
        if (value != Vector2.Zero && lastDragFrame != CityRumble.Engine.Core.World.Current.time.frameCount)
        {
            Report(Vector2.Zero);
        }
    }

    public override void OnDisable()
    {
        pointerId = int.MinValue;
        if (value != Vector2.Zero)
        {
            Report(Vector2.Zero);
        }
    }

    private void Report(Vector2 v)
    {
        value = v;
        onLook?.Invoke(v);
    }
}
