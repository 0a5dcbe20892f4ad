using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.UI;

/// <summary>
/// Routes the mouse and every finger to the interface before the frame's updates: pointer down, up,
/// click, begin-drag, drag and end-drag go to the topmost element under the pointer (the first handler
/// up its hierarchy). Elements that are inactive, disabled or not interactable take nothing, and they
/// block what lies under them. Keeps the selected object.
/// The keyboard and the pad move a focus between the controls on screen by where they lie (arrows, Tab
/// and Shift+Tab; the d-pad and the left stick), Enter or the pad's South presses the focused one, and
/// Escape or East presses the screen's back button. While the pointer is locked the keys belong to play.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    public const int MousePointerId = -1;

    private readonly Dictionary<int, PointerEventData> pointers = [];
    private readonly List<int> gone = [];
    private GameObject? hovered;
    private readonly List<Selectable> navigable = [];
    private readonly List<RectTransform> navigableRects = [];
    private Vector2 heldDirection;
    private double nextRepeat;
    private bool navigating;

    /// <summary>A held direction moves the focus again after this long, then every <see cref="repeatInterval"/> (seconds of real time).</summary>
    public float repeatDelay { get; set; } = 0.4f;

    public float repeatInterval { get; set; } = 0.12f;

    /// <summary>How far the left stick must lean to count as a direction.</summary>
    public float stickThreshold { get; set; } = 0.5f;

    /// <summary>Names of the buttons that go back a screen: Escape and the pad's East press the one on top.</summary>
    public List<string> cancelButtonNames { get; } = [];

    public override int order => SystemOrder.Events;

    /// <summary>False while something else takes the keys and the pad (a binding that awaits its input): the focus stays and nothing is pressed.</summary>
    public bool sendNavigationEvents { get; set; } = true;

    /// <summary>The current world's event system.</summary>
    public static EventSystem? current => World.Current.GetSystem<EventSystem>();

    /// <summary>Pixels a pressed pointer must travel before a drag begins.</summary>
    public float dragThreshold { get; set; } = 10f;

    public GameObject? currentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(GameObject? selected) => currentSelectedGameObject = selected;

    /// <summary>The control the keyboard or the pad has focused, drawn highlighted; null while the pointer leads.</summary>
    public GameObject? focusedGameObject { get; private set; }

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

        if (sendNavigationEvents)
        {
            Navigate(input);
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
        focusedGameObject = null;
        sendNavigationEvents = true;
    }

    /// <summary>The controls the focus can reach now: on screen, interactable, and the topmost thing under their centre.</summary>
    public IReadOnlyList<Selectable> NavigableSelectables()
    {
        CollectNavigable();
        return navigable;
    }

    private void Navigate(InputState input)
    {
        if (input.GetMouseButtonDown(0) || input.touchList.Any(static t => t.phase == TouchPhase.Began))
        {
            // The pointer takes over; the focus shows again at the next key or pad move.
            navigating = false;
        }

        bool pad = input.gamepadConnected;

        // Also while a text field is being typed in: its arrows, Tab and Enter are the typing's.
        if (input.lockState == CursorLockMode.Locked || currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true })
        {
            heldDirection = Vector2.Zero;
            focusedGameObject = null;
            return;
        }

        bool up = input.GetKey(KeyCode.Up) || (pad && (input.GetGamepadButton(GamepadButton.DPadUp) || input.GetGamepadAxis(GamepadAxis.LeftY) >= stickThreshold));
        bool down = input.GetKey(KeyCode.Down) || (pad && (input.GetGamepadButton(GamepadButton.DPadDown) || input.GetGamepadAxis(GamepadAxis.LeftY) <= -stickThreshold));
        bool left = input.GetKey(KeyCode.Left) || (pad && (input.GetGamepadButton(GamepadButton.DPadLeft) || input.GetGamepadAxis(GamepadAxis.LeftX) <= -stickThreshold));
        bool right = input.GetKey(KeyCode.Right) || (pad && (input.GetGamepadButton(GamepadButton.DPadRight) || input.GetGamepadAxis(GamepadAxis.LeftX) >= stickThreshold));
        Vector2 dir = up ? new Vector2(0f, -1f) : down ? new Vector2(0f, 1f) : left ? new Vector2(-1f, 0f) : right ? new Vector2(1f, 0f) : Vector2.Zero;
        bool tab = input.GetKeyDown(KeyCode.Tab);
        bool back = tab && (input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift));
        bool submit = input.GetKeyDown(KeyCode.Enter) || input.GetKeyDown(KeyCode.KpEnter) || input.GetGamepadButtonDown(GamepadButton.South);
        bool cancel = input.GetKeyDown(KeyCode.Escape) || input.GetGamepadButtonDown(GamepadButton.East);

        // A press shorter than a frame still moves once.
        Vector2 tapped = input.GetKeyDown(KeyCode.Up) || input.GetGamepadButtonDown(GamepadButton.DPadUp) ? new Vector2(0f, -1f)
            : input.GetKeyDown(KeyCode.Down) || input.GetGamepadButtonDown(GamepadButton.DPadDown) ? new Vector2(0f, 1f)
            : input.GetKeyDown(KeyCode.Left) || input.GetGamepadButtonDown(GamepadButton.DPadLeft) ? new Vector2(-1f, 0f)
            : input.GetKeyDown(KeyCode.Right) || input.GetGamepadButtonDown(GamepadButton.DPadRight) ? new Vector2(1f, 0f)
            : Vector2.Zero;
        bool step = false;
        double now = world.time.unscaledTimeAsDouble;
        if (tapped != Vector2.Zero && tapped != dir)
        {
            dir = tapped;
            step = true;
            heldDirection = Vector2.Zero;
        }
        else if (dir != heldDirection)
        {
            heldDirection = dir;
            step = dir != Vector2.Zero;
            nextRepeat = now + repeatDelay;
        }
        else if (dir != Vector2.Zero && now + 1e-9 >= nextRepeat)
        {
            step = true;
            // A steady beat, but a long stall does not make up the steps it missed.
            nextRepeat = Math.Max(nextRepeat + repeatInterval, now + (repeatInterval / 2f));
        }

        if (!navigating && !step && !tab && !submit && !cancel)
        {
            focusedGameObject = null;
            return;
        }

        CollectNavigable();
        Selectable? focused = null;
        foreach (Selectable s in navigable)
        {
            if (ReferenceEquals(s.gameObject, currentSelectedGameObject))
            {
                focused = s;
                break;
            }
        }

        if (cancel && CancelButton() is { } cancelButton)
        {
            cancelButton.Press();
            focusedGameObject = navigating ? currentSelectedGameObject : null;
            return;
        }

        if (!step && !tab && !submit && !navigating)
        {
            focusedGameObject = null;
            return;
        }

        bool wasNavigating = navigating;
        navigating = true;

        if (focused is null)
        {
            // Nothing focused yet, or it went (a panel closed over it): the first control in reading order.
            focused = FirstInReadingOrder();
            currentSelectedGameObject = focused?.gameObject;
            focusedGameObject = navigating ? currentSelectedGameObject : null;
            return;
        }

        if (!wasNavigating)
        {
            // The first key shows where the focus is rather than moving it or pressing what the pointer chose.
            focusedGameObject = focused.gameObject;
            return;
        }

        if (submit && focused is IPressable p && p.canPress)
        {
            p.Press();
        }
        else if (step && focused is Slider slider && dir.X != 0f)
        {
            float range = slider.maxValue - slider.minValue;
            slider.value += dir.X * (slider.wholeNumbers ? 1f : range / 10f);
        }
        else if (step)
        {
            focused = Nearest(focused, dir) ?? focused;
        }
        else if (tab)
        {
            focused = Tabbed(focused, back ? -1 : 1);
        }

        currentSelectedGameObject = focused.gameObject;
        focusedGameObject = focused.gameObject;
    }

    private void CollectNavigable()
    {
        navigable.Clear();
        navigableRects.Clear();
        CanvasSystem? canvases = world.GetSystem<CanvasSystem>();
        if (canvases is null)
        {
            return;
        }

        var screen = new Rect(0f, 0f, world.device.width, world.device.height);
        foreach (RectTransform rt in canvases.elements)
        {
            if (rt.isDestroyed || !rt.gameObject.activeInHierarchy || rt.screen.width <= 0f || rt.screen.height <= 0f)
            {
                continue;
            }

            Selectable? s = null;
            foreach (Component c in rt.gameObject.componentList)
            {
                if (c is Selectable sel && (sel is IPressable || sel is Slider) && sel.IsInteractable())
                {
                    s = sel;
                    break;
                }
            }

            Vector2 centre = rt.screen.center;
            if (s is null || !screen.Contains(centre) || !ReferenceEquals(FindHandlerObject(Raycast(centre)), rt.gameObject))
            {
                continue;
            }

            navigable.Add(s);
            navigableRects.Add(rt);
        }
    }

    private Button? CancelButton()
    {
        if (cancelButtonNames.Count == 0)
        {
            return null;
        }

        // The one drawn last is the one on top.
        for (int i = navigable.Count - 1; i >= 0; i--)
        {
            if (navigable[i] is Button b && cancelButtonNames.Contains(b.gameObject.name))
            {
                return b;
            }
        }

        return null;
    }

    private Rect RectOf(Selectable s) => navigableRects[navigable.IndexOf(s)].screen;

    private List<Selectable> ReadingOrder() =>
        [.. navigable.OrderBy(s => MathF.Round(RectOf(s).center.Y)).ThenBy(s => RectOf(s).center.X)];

    private Selectable? FirstInReadingOrder() => navigable.Count == 0 ? null : ReadingOrder()[0];

    private Selectable Tabbed(Selectable from, int by)
    {
        List<Selectable> order = ReadingOrder();
        int i = order.IndexOf(from);
        return order[(((i + by) % order.Count) + order.Count) % order.Count];
    }

    // The nearest control that way, straight ahead counting more than off to the side.
    private Selectable? Nearest(Selectable from, Vector2 dir)
    {
        Vector2 origin = RectOf(from).center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (Selectable s in navigable)
        {
            if (ReferenceEquals(s, from))
            {
                continue;
            }

            Vector2 d = RectOf(s).center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 0.5f)
            {
                continue;
            }

            float aside = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            float score = along + (2f * aside);
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }

        return best;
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
            Deliver(down, p, static (d, p) => d.OnPointerDown(p));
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
                Deliver(begin, p, static (b, p) => b.OnBeginDrag(p));
            }
        }

        if (p.dragging && p.delta != Vector2.Zero && p.dragHandler is { } drag && Usable(drag))
        {
            Deliver(drag, p, static (d, p) => d.OnDrag(p));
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
            Deliver(up, p, static (u, p) => u.OnPointerUp(p));
        }

        if (p.eligibleForClick && p.clickHandler is { } click && Usable(click) && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), click))
        {
            Deliver(click, p, static (c, p) => c.OnPointerClick(p));
        }

        if (p.dragging && p.pointerDrag?.GetComponent<IEndDragHandler>() is { } end && Alive(end))
        {
            Deliver(end, p, static (e, p) => e.OnEndDrag(p));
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

    // The event goes in as an argument: a handler call capturing it would cost a closure every pointer move.
    private void Deliver<T>(T handler, PointerEventData p, Action<T, PointerEventData> call)
    {
        try
        {
            call(handler, p);
        }
        catch (Exception e)
        {
            Behaviour b = (Behaviour)(object)handler!;
            world.Report(b, "pointer event", e);
        }
    }
}
