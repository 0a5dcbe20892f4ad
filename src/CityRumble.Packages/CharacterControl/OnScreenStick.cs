using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.UI;

namespace CityRumble.Packages.CharacterControl;

/// <summary>
/// A movement stick: the finger (or the mouse) pressed on it pulls the knob up to <see cref="range"/>
/// canvas units from the pad's centre, wherever the pad's pivot is; it reports the deflection, -1..1
/// each way (y up), while held and zero on release. Within <see cref="deadZone"/> it reports nothing,
/// and the deflection grows from there, so a resting thumb does not creep. Each stick follows its own
/// finger, so several controls work at once.
/// </summary>
public sealed class OnScreenStick : UIBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Canvas units from the centre to full deflection.</summary>
    public float range = 60f;

    /// <summary>The knob moved with the finger (optional).</summary>
    public RectTransform? knob;

    public bool invertY;

    /// <summary>The share of <see cref="range"/> round the centre that reports no deflection (0 to 1).</summary>
    public float deadZone;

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
        Vector2 local = rectTransform.ScreenToLocal(screenPoint) - rectTransform.rect.center;
        float r = MathF.Max(1e-3f, range);
        Vector2 d = local / r;
        float length = d.Length();
        if (length > 1f)
        {
            d /= length;
            length = 1f;
        }

        // The knob stays under the finger; the report starts at the dead zone's edge.
        float dz = Math.Clamp(deadZone, 0f, 0.99f);
        Vector2 v = length <= dz ? Vector2.Zero : d * ((length - dz) / ((1f - dz) * length));
        Report(invertY ? new Vector2(v.X, -v.Y) : v, d);
    }

    private void Report(Vector2 v) => Report(v, Vector2.Zero);

    private void Report(Vector2 v, Vector2 knobAt)
    {
        value = v;
        if (knob is not null)
        {
            knob.anchoredPosition = knobAt * range;
        }

        onMove?.Invoke(v);
    }
}
