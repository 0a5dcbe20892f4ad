using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.UI;

/// <summary>
/// The interface rectangle of an object, beside its transform: anchors in the parent's rectangle, a
/// pivot, a size and a position. Canvas units, y up. The transform's local position is the pivot's
/// place relative to the parent's pivot and follows the anchored position at every layout, so a
/// resized screen keeps the anchoring while tweens of the transform still move the element.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);

    [SerializeField]
    private Vector2 anchored;

    // Filled by the canvas layout.
    internal Rect localRect;
    internal Vector2 lastReference;
    internal Vector2 lastWritten;
    internal bool laidOut;
    internal Matrix4x4 canvasMatrix = Matrix4x4.Identity;
    internal Rect screen;
    internal Canvas? canvas;

    // The element as drawn: its rectangle unturned in screen pixels, and the turn and flip about its pivot.
    internal Rect drawRect;
    internal float screenRotation;
    internal Vector2 screenPivot;
    internal bool screenMirrored;

    // The element's size on the canvas over its laid-out size (its own and its parents' scale): text follows it.
    internal float screenScale = 1f;

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            if (laidOut)
            {
                Vector3 p = transform.localPosition;
                var lp = new Vector2(p.X, p.Y);
                if (lp != lastWritten)
                {
                    return lp - lastReference;
                }
            }

            return anchored;
        }
        set
        {
            anchored = value;
            if (laidOut)
            {
                Vector2 lp = lastReference + value;
                lastWritten = lp;
                transform.localPosition = new Vector3(lp.X, lp.Y, transform.localPosition.Z);
            }
        }
    }

    /// <summary>The rectangle in its own space (pivot at the origin), canvas units, y up, of the last layout.</summary>
    public Rect rect => localRect;

    /// <summary>The axis-aligned screen rectangle in pixels (origin top left) of the last layout.</summary>
    public Rect screenRect => screen;

    /// <summary>Degrees the element is drawn turned on screen, clockwise, at the last layout (its parents' turns included).</summary>
    public float screenAngle => screenRotation;

    /// <summary>The canvas this element was last laid out in.</summary>
    public Canvas? rootCanvas => canvas;

    /// <summary>Stretches over the parent's rectangle, less margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
    }

    /// <summary>Anchors at one point of the parent (0..1 each way; the pivot defaults to the same point), offset and sized.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        sizeDelta = size;
        anchoredPosition = position;
    }

    /// <summary>True when a screen point (pixels, top left origin) lies on the element as last drawn, turned or not.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        if (!screen.Contains(screenPoint))
        {
            return false;
        }

        // A turned element covers only part of the box round it.
        return (screenRotation == 0f && !screenMirrored) || localRect.Contains(ScreenToLocal(screenPoint));
    }

    /// <summary>A screen point in the element's own space (canvas units, pivot origin, y up).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(canvasMatrix, out Matrix4x4 inverse) || canvas is null)
        {
            return Vector2.Zero;
        }

        Vector2 c = CanvasSystem.ScreenToCanvas(canvas, screenPoint);
        Vector3 local = Vector3.Transform(new Vector3(c, 0f), inverse);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Called by the layout with the parent's rectangle and canvas matrix.</summary>
    internal void Layout(Canvas owner, Rect parentRect, in Matrix4x4 parentMatrix)
    {
        canvas = owner;
        float ax0 = parentRect.x + (parentRect.width * anchorMin.X);
        float ay0 = parentRect.y + (parentRect.height * anchorMin.Y);
        float ax1 = parentRect.x + (parentRect.width * anchorMax.X);
        float ay1 = parentRect.y + (parentRect.height * anchorMax.Y);
        var reference = new Vector2(ax0 + ((ax1 - ax0) * pivot.X), ay0 + ((ay1 - ay0) * pivot.Y));
        float w = ax1 - ax0 + sizeDelta.X;
        float h = ay1 - ay0 + sizeDelta.Y;
        localRect = new Rect(-pivot.X * w, -pivot.Y * h, w, h);

        Transform t = transform;
        Vector3 p = t.localPosition;
        if (laidOut && (p.X != lastWritten.X || p.Y != lastWritten.Y))
        {
            // Moved through the transform since the last layout (a tween): that is the new anchored position.
            anchored = new Vector2(p.X, p.Y) - lastReference;
        }

        Vector2 lp = reference + anchored;
        if (p.X != lp.X || p.Y != lp.Y)
        {
            t.localPosition = new Vector3(lp.X, lp.Y, p.Z);
        }

        lastReference = reference;
        lastWritten = lp;
        laidOut = true;

        Vector3 s = t.localScale;
        Quaternion r = t.localRotation;
        Matrix4x4 local = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(lp.X, lp.Y, 0f);
        canvasMatrix = local * parentMatrix;
    }
}
