using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;

namespace CityRumble.Engine.UI;

/// <summary>
/// Routes the mouse and every finger to the interface before the frame's updates: pointer down, up,
/// click, begin-drag, drag and end-drag go to the topmost element under the pointer (the first handler
/// up its hierarchy). Elements that are inactive, disabled or not interactable take nothing, and they
/// block what lies under them. Keeps the selected object.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    public const int MousePointerId = -1;

    private readonly Dictionary<int, PointerEventData> pointers = [];
    private readonly List<int> gone = [];
    private GameObject? hovered;

    public override int order => SystemOrder.Events;

    /// <summary>The current world's event system.</summary>
    public static EventSystem? current => World.Current.GetSystem<EventSystem>();

    /// <summary>Pixels a pressed pointer must travel before a drag begins.</summary>
    public float dragThreshold { get; set; } = 10f;

    public GameObject? currentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(GameObject? selected) => currentSelectedGameObject = selected;

    /// <summary>True while some pointer holds a press on that object.</summary>
    public bool IsPressed(GameObject go)
    {
        foreach (PointerEventData p in pointers.Values)
        {
            if (p.isDown && ReferenceEquals(p.pointerPress, go))
            {
                return true;
            }
        }

        return false;
    }

    public bool IsHovered(GameObject go) => ReferenceEquals(hovered, go);

    /// <summary>True when a pointer at that screen point would land on an interface element.</summary>
    public bool IsPointerOverGameObject(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>The topmost element that catches the pointer at a screen point (pixels, origin top left).</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        CanvasSystem? canvases = world.GetSystem<CanvasSystem>();
        if (canvases is null)
        {
            return null;
        }

        List<RectTransform> list = canvases.elements;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            RectTransform rt = list[i];
            if (rt.isDestroyed || !rt.Contains(screenPoint))
            {
                continue;
            }

            GameObject go = rt.gameObject;
            if (!go.activeInHierarchy)
            {
                continue;
            }

            foreach (Component c in go.componentList)
            {
                if (c is Graphic { raycastTarget: true } g && g.isActiveAndEnabled)
                {
                    return go;
                }
            }
        }

        return null;
    }

    public override void BeforeUpdate()
    {
        CanvasSystem? canvases = world.GetSystem<CanvasSystem>();
        if ((canvases is null || canvases.activeCanvases.Count == 0) && pointers.Count == 0)
        {
            // No interface in this world: nothing to route.
            return;
        }

        canvases?.LayoutAll();
        InputState input = world.input;
        int frame = world.time.frameCount;

        if (input.mousePresent)
        {
            Vector2 mouse = input.mousePosition;
            hovered = FindHandlerObject(Raycast(mouse));
            PointerEventData m = Pointer(MousePointerId);
            m.lastSeenFrame = frame;
            if (input.GetMouseButtonDown(0) && !m.isDown)
            {
                Press(m, mouse);
            }

            Move(m, mouse);
            if (m.isDown && (input.GetMouseButtonUp(0) || !input.GetMouseButton(0)))
            {
                Release(m, mouse);
            }
        }

        // By index: a foreach over the list's interface would box its enumerator every frame.
        for (int ti = 0; ti < input.touchCount; ti++)
        {
            Touch t = input.GetTouch(ti);
            PointerEventData p = Pointer(t.fingerId);
            p.lastSeenFrame = frame;
            if (t.phase == TouchPhase.Began && !p.isDown)
            {
                Press(p, t.position);
            }

            Move(p, t.position);
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Release(p, t.position);
            }
        }

        // A finger that vanished without an end still lets go of what it held.
        gone.Clear();
        foreach ((int id, PointerEventData p) in pointers)
        {
            if (id != MousePointerId && p.lastSeenFrame != frame)
            {
                if (p.isDown)
                {
                    Release(p, p.position);
                }

                gone.Add(id);
            }
        }

        foreach (int id in gone)
        {
            pointers.Remove(id);
        }
    }

    public override void OnSceneUnloading(Scene scene)
    {
        pointers.Clear();
        hovered = null;
        currentSelectedGameObject = null;
    }

    private PointerEventData Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out PointerEventData? p))
        {
            p = new PointerEventData { pointerId = id };
            pointers[id] = p;
        }

        return p;
    }

    private void Press(PointerEventData p, Vector2 position)
    {
        GameObject? hit = Raycast(position);
        p.position = position;
        p.pressPosition = position;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.isDown = true;
        p.pointerPressRaycast = hit;
        p.pointerCurrentRaycast = hit;
        p.downHandler = FindHandler<IPointerDownHandler>(hit);
        p.clickHandler = FindHandler<IPointerClickHandler>(hit);
        p.dragHandler = FindHandler<IDragHandler>(hit);
        p.eligibleForClick = p.clickHandler is not null;
        p.pointerPress = (p.downHandler as Component)?.gameObject ?? (p.clickHandler as Component)?.gameObject;
        p.pointerDrag = (p.dragHandler as Component)?.gameObject;
        if (p.pointerPress is not null || hit is null)
        {
            currentSelectedGameObject = p.pointerPress;
        }

        if (p.downHandler is { } down)
        {
            Deliver(down, d => d.OnPointerDown(p));
        }
    }

    private void Move(PointerEventData p, Vector2 position)
    {
        p.delta = position - p.position;
        p.position = position;
        if (!p.isDown)
        {
            return;
        }

        if (!p.dragging && p.dragHandler is not null && Vector2.Distance(position, p.pressPosition) >= dragThreshold)
        {
            if (!Usable(p.dragHandler))
            {
                return;
            }

            p.dragging = true;
            p.eligibleForClick = false;
            if (p.pointerDrag?.GetComponent<IBeginDragHandler>() is { } begin && Usable(begin))
            {
                Deliver(begin, b => b.OnBeginDrag(p));
            }
        }

        if (p.dragging && p.delta != Vector2.Zero && p.dragHandler is { } drag && Usable(drag))
        {
            Deliver(drag, d => d.OnDrag(p));
        }
    }

    private void Release(PointerEventData p, Vector2 position)
    {
        p.position = position;
        GameObject? hit = Raycast(position);
        p.pointerCurrentRaycast = hit;
        if (p.pointerPress?.GetComponent<IPointerUpHandler>() is { } up && Alive(up))
        {
            // Release always reaches what was pressed, so held controls let go even when disabled meanwhile.
            Deliver(up, u => u.OnPointerUp(p));
        }

        if (p.eligibleForClick && p.clickHandler is { } click && Usable(click) && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), click))
        {
            Deliver(click, c => c.OnPointerClick(p));
        }

        if (p.dragging && p.pointerDrag?.GetComponent<IEndDragHandler>() is { } end && Alive(end))
        {
            Deliver(end, e => e.OnEndDrag(p));
        }

        p.isDown = false;
        p.dragging = false;
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.pointerDrag = null;
        p.downHandler = null;
        p.clickHandler = null;
        p.dragHandler = null;
    }

    // The first object up the hierarchy with a handler of that kind; an unusable one blocks the search.
    private static T? FindHandler<T>(GameObject? hit)
        where T : class
    {
        for (Transform? t = hit?.transform; t is not null; t = t.parent)
        {
            foreach (Component c in t.gameObject.componentList)
            {
                if (c is T handler && c is Behaviour b && b.isActiveAndEnabled)
                {
                    return Usable(handler) ? handler : null;
                }
            }

            if (t.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    private static GameObject? FindHandlerObject(GameObject? hit)
    {
        Component? c = FindHandler<IPointerDownHandler>(hit) as Component ?? FindHandler<IPointerClickHandler>(hit) as Component;
        return c?.gameObject;
    }

    private static bool Alive(object handler) => handler is Behaviour { isDestroyed: false } b && b.isActiveAndEnabled;

    private static bool Usable(object handler) => Alive(handler) && (handler is not Selectable s || s.IsInteractable());

    private void Deliver<T>(T handler, Action<T> call)
    {
        try
        {
            call(handler);
        }
        catch (Exception e)
        {
            Behaviour b = (Behaviour)(object)handler!;
            world.Report(b, "pointer event", e);
        }
    }
}
