using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.UI;

namespace CityRumble.Packages.CharacterControl;

/// <summary>
/// A movement stick: the finger (or the mouse) pressed on it pulls the knob up to <see cref="range"/>
/// canvas units from the centre; it reports the deflection, -1..1 each way (y up), while held and
/// zero on release. Each stick follows its own finger, so several controls work at once.
/// </summary>
public sealed class OnScreenStick : UIBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Canvas units from the centre to full deflection.</summary>
    public float range = 60f;

    /// <summary>The knob moved with the finger (optional).</summary>
    public RectTransform? knob;

    public bool invertY;

    /// <summary>Receives the deflection on every change.</summary>
    public Action<Vector2>? onMove;

    private int pointerId = int.MinValue;

    public Vector2 value { get; private set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (pointerId != int.MinValue)
        {
            return;
        }

        pointerId = eventData.pointerId;
        Follow(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId == pointerId)
        {
            Follow(eventData.position);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId == pointerId)
        {
            pointerId = int.MinValue;
            Report(Vector2.Zero);
        }
    }

    public override void OnDisable()
    {
        if (pointerId != int.MinValue)
        {
            pointerId = int.MinValue;
            Report(Vector2.Zero);
        }
    }

    private void Follow(Vector2 screenPoint)
    {
        Vector2 local = rectTransform.ScreenToLocal(screenPoint);
        float r = MathF.Max(1e-3f, range);
        Vector2 d = local / r;
        if (d.LengthSquared() > 1f)
        {
            d = Vector2.Normalize(d);
        }

        Report(invertY ? new Vector2(d.X, -d.Y) : d);
    }

    private void Report(Vector2 v)
    {
        value = v;
        if (knob is not null)
        {
            knob.anchoredPosition = new Vector2(v.X, invertY ? -v.Y : v.Y) * range;
        }

        onMove?.Invoke(v);
    }
}
