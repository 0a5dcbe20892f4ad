using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.UI;

/// <summary>
/// Lays out every enabled canvas (before the frame's input is routed, and again for drawing) and draws
/// them into the overlay after the render list is filled, in sorting order, each in hierarchy order.
/// The immediate-mode layer (OnGUI) comes after and lands on top.
/// </summary>
public sealed class CanvasSystem : EngineSystem
{
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> sorted = [];

    /// <summary>Drawn elements of the last layout, bottom first.</summary>
    internal readonly List<RectTransform> elements = [];

    public override int order => SystemOrder.Canvases;

    public IReadOnlyList<Canvas> activeCanvases => canvases;

    /// <summary>A screen point (pixels, top left) in a canvas's units (origin at its centre, y up).</summary>
    public static Vector2 ScreenToCanvas(Canvas canvas, Vector2 screenPoint)
    {
        DeviceState d = World.Current.device;
        float k = canvas.scaleFactor;
        return new Vector2((screenPoint.X - (d.width / 2f)) / k, ((d.height / 2f) - screenPoint.Y) / k);
    }

    /// <summary>Computes every element's rectangle for the present screen size.</summary>
    public void LayoutAll()
    {
        elements.Clear();
        sorted.Clear();
        sorted.AddRange(canvases);
        if (sorted.Count > 1)
        {
            // Stable: equal orders keep the order they were enabled in.
            Canvas[] byOrder = [.. sorted.OrderBy(c => c.sortingOrder)];
            sorted.Clear();
            sorted.AddRange(byOrder);
        }

        EventSystem? events = world.GetSystem<EventSystem>();
        foreach (Canvas canvas in sorted)
        {
            if (!canvas.isActiveAndEnabled)
            {
                continue;
            }

            canvas.UpdateScale(world.device);
            Rect root = canvas.CanvasRect();
            if (canvas.GetComponent<RectTransform>() is { } own)
            {
                own.canvas = canvas;
                own.localRect = root;
                own.screen = new Rect(0f, 0f, world.device.width, world.device.height);
            }

            Transform ct = canvas.transform;
            for (int i = 0; i < ct.childCount; i++)
            {
                LayoutNode(canvas, ct.GetChild(i), root, Matrix4x4.Identity, events);
            }
        }
    }

    public override void Render()
    {
        LayoutAll();
        List<OverlayCommand> overlay = world.rendering.list.overlay;
        GameObject? focused = world.GetSystem<EventSystem>()?.focusedGameObject;
        foreach (RectTransform rt in elements)
        {
            Canvas? canvas = rt.canvas;
            if (canvas is null)
            {
                continue;
            }

            bool turned = rt.screenRotation != 0f || rt.screenMirrored;
            foreach (Component c in rt.gameObject.componentList)
            {
                if (c is Graphic g && g.isActiveAndEnabled)
                {
                    int first = overlay.Count;
                    g.Emit(overlay, turned ? rt.drawRect : rt.screen, canvas.scaleFactor * rt.screenScale);
                    if (turned)
                    {
                        // Each graphic draws as if upright; the host turns what it drew about the pivot.
                        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(overlay);
                        for (int i = first; i < span.Length; i++)
                        {
                            span[i].rotation = rt.screenRotation;
                            span[i].pivot = rt.screenPivot;
                            span[i].mirrored = rt.screenMirrored;
                        }
                    }
                }
            }

            if (focused is not null && ReferenceEquals(rt.gameObject, focused) && rt.gameObject.GetComponent<Selectable>() is { } s)
            {
                // A frame just outside the control, thick enough to read at a glance on any screen size.
                float k = MathF.Max(1f, canvas.scaleFactor);
                float pad = 4f * k;
                Rect r = rt.screen;
                overlay.Add(OverlayCommand.RectOutline(new Rect(r.x - pad, r.y - pad, r.width + (2f * pad), r.height + (2f * pad)), s.focusFrameColor, 3f * k));
            }
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    private void LayoutNode(Canvas canvas, Transform t, Rect parentRect, Matrix4x4 parentMatrix, EventSystem? events)
    {
        GameObject go = t.gameObject;
        if (!go.activeSelf)
        {
            return;
        }

        Rect ownRect = parentRect;
        Matrix4x4 ownMatrix = parentMatrix;
        RectTransform? rt = null;
        foreach (Component c in go.componentList)
        {
            if (c is RectTransform r)
            {
                rt = r;
                break;
            }
        }

        if (rt is not null)
        {
            rt.Layout(canvas, parentRect, parentMatrix);
            ownRect = rt.localRect;
            ownMatrix = rt.canvasMatrix;
            rt.screen = ToScreen(canvas, rt.localRect, rt.canvasMatrix);
            Turn(canvas, rt);
            elements.Add(rt);

            foreach (Component c in go.componentList)
            {
                if (c is Selectable { targetGraphic: { } g } s)
                {
                    g.stateTint = s.StateColor(events);
                }
            }
        }

        for (int i = 0; i < t.childCount; i++)
        {
            LayoutNode(canvas, t.GetChild(i), ownRect, ownMatrix, events);
        }
    }

    // The turn about the screen's normal that the element's matrix holds (its parents' included), and its
    // rectangle before that turn. A turn over about x or y shows as a squash, past a right angle as a flip.
    private void Turn(Canvas canvas, RectTransform rt)
    {
        Matrix4x4 m = rt.canvasMatrix;
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        float sx = ax.Length();
        float det = (ax.X * ay.Y) - (ax.Y * ay.X);
        float angle = sx > 1e-6f ? MathF.Atan2(ax.Y, ax.X) * 180f / MathF.PI : 0f;
        float area = MathF.Sqrt(MathF.Abs(det));
        rt.screenScale = float.IsFinite(area) ? area : 1f;

        // Whole turns and rounding noise are upright.
        if (MathF.Abs(angle) < 1e-3f)
        {
            angle = 0f;
        }

        bool mirrored = det < 0f;
        if (angle == 0f && !mirrored)
        {
            rt.screenRotation = 0f;
            rt.screenMirrored = false;
            rt.drawRect = rt.screen;
            return;
        }

        float sy = sx > 1e-6f ? MathF.Abs(det) / sx : ay.Length();
        float k = canvas.scaleFactor;
        Rect local = rt.localRect;
        var pivot = new Vector2((world.device.width / 2f) + (m.M41 * k), (world.device.height / 2f) - (m.M42 * k));
        rt.screenPivot = pivot;

        // Canvas angles run anticlockwise with y up; on screen, y down, that is clockwise negative.
        rt.screenRotation = -angle;
        rt.screenMirrored = mirrored;
        rt.drawRect = new Rect(pivot.X + (local.x * sx * k), pivot.Y - (local.yMax * sy * k), local.width * sx * k, local.height * sy * k);
    }

    private Rect ToScreen(Canvas canvas, Rect local, in Matrix4x4 m)
    {
        float k = canvas.scaleFactor;
        float hw = world.device.width / 2f;
        float hh = world.device.height / 2f;
        float minX = float.MaxValue;
        float minY = float.MaxValue;
        float maxX = float.MinValue;
        float maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? local.x : local.xMax, (i & 2) == 0 ? local.y : local.yMax, 0f);
            Vector3 p = Vector3.Transform(corner, m);
            float sx = hw + (p.X * k);
            float sy = hh - (p.Y * k);
            minX = MathF.Min(minX, sx);
            maxX = MathF.Max(maxX, sx);
            minY = MathF.Min(minY, sy);
            maxY = MathF.Max(maxY, sy);
        }

        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }
}
