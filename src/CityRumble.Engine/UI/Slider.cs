/*
 * Keeps a number within two limits and shows it through the anchors of a fill and a handle.
 * Presses and drags become a share of the track in FromPointer, which normalizedValue turns into a
 * value. Set is where values are clamped, rounded, stored, drawn and announced, in that order;
 * loading code can use it silently through SetValueWithoutNotify.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.UI;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the slider; left to right.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;

    /// <summary>Stretched from the left of its parent to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>Anchored across its parent at the value.</summary>
    public RectTransform? handleRect;

    public UIEvent<float> onValueChanged = new();

    [SerializeField]
    private float current;

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Limits that nearly coincide give 0, as there is no range to divide by; otherwise 15
        // between 10 and 20 gives 0.5.
        get => Mathf.Approximately(minValue, maxValue) ? 0f : Mathf.InverseLerp(minValue, maxValue, current);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    public override void Awake()
    {
        base.Awake();
        // Brings the stored value within the limits and places the visuals, without calling
        // listeners.
        Set(current, false);
    }

    /// <summary>Sets the value without calling the listeners (loading a saved setting).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public void OnPointerDown(PointerEventData eventData) => FromPointer(eventData.position);

    public void OnBeginDrag(PointerEventData eventData) => FromPointer(eventData.position);

    public void OnDrag(PointerEventData eventData) => FromPointer(eventData.position);

    internal override void OnCopied(Component source, CopyContext context) =>
        onValueChanged = ((Slider)source).onValueChanged.CopyFor(new UIEvent<float>(), context);

    private void FromPointer(Vector2 screenPoint)
    {
        if (!IsInteractable())
        {
            return;
        }

        RectTransform area = handleRect?.transform.parent?.GetComponent<RectTransform>() ?? rectTransform;
        Vector2 local = area.ScreenToLocal(screenPoint);
        Rect r = area.rect;
        // A track with no width cannot give a share, so the value is left as it was.
        if (r.width <= 0f)
        {
            return;
        }

        normalizedValue = Mathf.Clamp01((local.X - r.x) / r.width);
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v))
        {
            Diagnostics.Debug.LogWarning($"slider '{name}': value NaN ignored");
            return;
        }

        // Math.Clamp throws when its lower bound exceeds its upper one, so limits given in
        // reverse, such as 10 and 0, are ordered first.
        float lo = MathF.Min(minValue, maxValue);
        float hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers)
        {
            // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
            v = MathF.Round(v);
        }

        bool changed = v != current;
        current = v;
        // Must follow the assignment, because the visuals are computed from the stored value;
        // listeners come last and so see both up to date.
        UpdateVisuals();
        if (changed && notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect is not null)
        {
            // Only the horizontal anchors are driven; the vertical ones keep what the layout of
            // the slider gave them.
            fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
        }

        if (handleRect is not null)
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
        }
    }
}
