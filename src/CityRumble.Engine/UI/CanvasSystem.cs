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

    public override int order => 150;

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
        foreach (RectTransform rt in elements)
        {
            Canvas? canvas = rt.canvas;
            if (canvas is null)
            {
                continue;
            }

            foreach (Component c in rt.gameObject.componentList)
            {
                if (c is Graphic g && g.isActiveAndEnabled)
                {
                    g.Emit(overlay, rt.screen, canvas.scaleFactor);
                }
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
