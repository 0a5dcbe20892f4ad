/*
 * Maps between a pointer position, a value 0..1 and a handle's anchors. Presses and drags go
 * through FromPointer to the value property, and Set clamps, stores, moves the handle and then
 * tells the listeners if the value changed. FromPointer and UpdateVisuals must stay inverse to
 * each other: both treat the track less the handle's size as the free travel.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.UI;

/// <summary>A handle of a given size along a track; its value 0..1 is where the handle sits. Horizontal or vertical (bottom to top).</summary>
public sealed class Scrollbar : Selectable, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    public bool vertical;
    public RectTransform? handleRect;
    public UIEvent<float> onValueChanged = new();

    [SerializeField]
    private float current;

    [SerializeField]
    private float handleSize = 0.2f;

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float size
    {
        get => handleSize;
        set
        {
            handleSize = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    public override void Awake()
    {
        base.Awake();
        // Places the handle for the stored value without calling listeners.
        Set(current, false);
    }

    public void OnPointerDown(PointerEventData eventData) => FromPointer(eventData.position);

    public void OnBeginDrag(PointerEventData eventData) => FromPointer(eventData.position);

    public void OnDrag(PointerEventData eventData) => FromPointer(eventData.position);

    internal override void OnCopied(Component source, CopyContext context) =>
        onValueChanged = ((Scrollbar)source).onValueChanged.CopyFor(new UIEvent<float>(), context);

    private void FromPointer(Vector2 screenPoint)
    {
        if (!IsInteractable())
        {
            return;
        }

        // The handle's anchors are relative to its parent, so that parent is the track to measure
        // against.
        RectTransform area = handleRect?.transform.parent?.GetComponent<RectTransform>() ?? rectTransform;
        Vector2 local = area.ScreenToLocal(screenPoint);
        Rect r = area.rect;
        float n = vertical ? (r.height > 0f ? (local.Y - r.y) / r.height : 0f) : (r.width > 0f ? (local.X - r.x) / r.width : 0f);
        // The handle is centred on the pointer. With size 0.2, a pointer at 0.7 of the track gives
        // (0.7 - 0.1) / 0.8 = 0.75. A handle that fills the track has no travel, so the value is 0
        // rather than a division by zero.
        float free = 1f - handleSize;
        value = free <= 1e-6f ? 0f : Mathf.Clamp01((n - (handleSize / 2f)) / free);
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v))
        {
            return;
        }

        v = Mathf.Clamp01(v);
        bool changed = v != current;
        current = v;
        UpdateVisuals();
        if (changed && notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        if (handleRect is null)
        {
            return;
        }

        // Value 0.5 with size 0.2 spans 0.4 to 0.6 of the track.
        float start = current * (1f - handleSize);
        float end = start + handleSize;
        if (vertical)
        {
            handleRect.anchorMin = new Vector2(0f, start);
            handleRect.anchorMax = new Vector2(1f, end);
        }
        else
        {
            handleRect.anchorMin = new Vector2(start, 0f);
            handleRect.anchorMax = new Vector2(end, 1f);
        }
    }
}
