/*
 * Creates ready-wired controls in code: a method makes the game objects, sizes their rectangles,
 * adds the components and hands back the main one. Rect is the base for parts anchored at a point,
 * Panel and StretchRect for parts stretched over their parent; the larger controls combine these
 * with Image, Label and FillText. A control component is added once the parts it refers to exist,
 * and is then linked to them. Nothing is remembered between calls, so each call builds a separate
 * hierarchy.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;
using CityRumble.Engine.Rendering;

namespace CityRumble.Engine.UI;

/// <summary>
/// Builds the standard control hierarchies the way a scene editor lays them out (a slider's
/// background, fill area and handle area; a toggle's background with its check mark and label; ...).
/// Positions are anchored positions in canvas units.
/// </summary>
public static class UIFactory
{
    public static readonly Color ControlColor = new(0.93f, 0.93f, 0.95f);
    public static readonly Color TextColor = new(0.12f, 0.12f, 0.14f);
    public static readonly Color AccentColor = new(0.2f, 0.55f, 0.95f);

    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        Canvas c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty rectangle under a parent, anchored at a point.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.Place(anchor, position, size, pivot);
        return rt;
    }

    /// <summary>
    /// Shares its name with the component: Image with an argument list calls this method, while in
    /// a type position, such as the return type, it still means the class.
    /// </summary>
    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        RectTransform rt = Rect(name, parent, anchor, position, size);
        Image img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    public static Image Panel(string name, Transform parent, Color color, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        var go = new GameObject(name, parent);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.Stretch(left, bottom, right, top);
        Image img = go.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>
    /// color is nullable because a Color cannot be a compile-time default value; null selects
    /// TextColor.
    /// </summary>
    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, int fontSize = 22, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null)
    {
        RectTransform rt = Rect(name, parent, anchor, position, size);
        Text t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? TextColor;
        return t;
    }

    /// <summary>A text filling its parent.</summary>
    public static Text FillText(string name, Transform parent, string text, int fontSize, TextAnchor alignment, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch(8f, 2f, 8f, 2f);
        Text t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color;
        return t;
    }

    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label, int fontSize = 22)
    {
        Image img = Image(name, parent, anchor, position, size, ControlColor);
        Button b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // Text switches raycastTarget off in its constructor, so the caption is no pointer target
        // in front of the button's image.
        FillText("Text", img.transform, label, fontSize, TextAnchor.MiddleCenter, TextColor);
        return b;
    }

    public static Slider Slider(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float min = 0f, float max = 1f, float value = 0.5f)
    {
        RectTransform root = Rect(name, parent, anchor, position, size);
        Transform t = root.transform;
        // The proportions follow the height: for size.Y = 20 the bar gets margins of 6 below and 6
        // above, leaving it 8 high.
        Panel("Background", t, new Color(0.55f, 0.57f, 0.62f), 0f, size.Y * 0.3f, 0f, size.Y * 0.3f);

        // The area gives up half the height on its right and the fill adds the same amount through
        // sizeDelta: 10 and 10 for a height of 20.
        RectTransform fillArea = StretchRect("Fill Area", t, 0f, size.Y * 0.3f, size.Y * 0.5f, size.Y * 0.3f);
        var fill = new GameObject("Fill", fillArea.transform);
        RectTransform fillRt = fill.AddComponent<RectTransform>();
        fillRt.anchorMin = Vector2.Zero;
        fillRt.anchorMax = new Vector2(0.5f, 1f);
        fillRt.sizeDelta = new Vector2(size.Y * 0.5f, 0f);
        fill.AddComponent<Image>().color = AccentColor;

        // Reserves half a handle at each end: with a height of 20 the handle is 20 wide and the
        // area stops 10 short on both sides, so a handle centred on either end of the area stays
        // within the slider.
        RectTransform handleArea = StretchRect("Handle Slide Area", t, size.Y * 0.5f, 0f, size.Y * 0.5f, 0f);
        var handle = new GameObject("Handle", handleArea.transform);
        RectTransform handleRt = handle.AddComponent<RectTransform>();
        handleRt.anchorMin = new Vector2(0.5f, 0f);
        handleRt.anchorMax = new Vector2(0.5f, 1f);
        handleRt.sizeDelta = new Vector2(size.Y, 0f);
        Image handleImg = handle.AddComponent<Image>();
        handleImg.color = Color.white;

        Slider s = root.gameObject.AddComponent<Slider>();
        s.fillRect = fillRt;
        s.handleRect = handleRt;
        s.targetGraphic = handleImg;
        s.minValue = min;
        s.maxValue = max;
        // Comes last, when the rects and the range are already assigned, and uses the silent
        // setter because building a slider is not a change by the user.
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>
    /// The box is a square of the full height and the label takes what remains after a gap of 10.
    /// For a size of 200 by 24: box 24, check mark 14.4, label at x = 34 with width 166, and font
    /// size 14 since the cast drops the fraction. size.X must exceed size.Y + 10 for the label to
    /// have any width.
    /// </summary>
    public static Toggle Toggle(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label, bool on = true, Color? labelColor = null)
    {
        RectTransform root = Rect(name, parent, anchor, position, size);
        float box = size.Y;
        Image background = Image("Background", root.transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(box, box), ControlColor);
        Image check = Image("Checkmark", background.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(box * 0.6f, box * 0.6f), AccentColor);
        Text text = Label("Label", root.transform, new Vector2(0f, 0.5f), new Vector2(box + 10f, 0f), new Vector2(size.X - box - 10f, size.Y), label, (int)(size.Y * 0.6f), TextAnchor.MiddleLeft, labelColor);
        // Puts the pivot on the label's left edge, so the offset box + 10 measures to where the
        // label begins.
        text.rectTransform.pivot = new Vector2(0f, 0.5f);
        Toggle tg = root.gameObject.AddComponent<Toggle>();
        tg.targetGraphic = background;
        tg.graphic = check;
        // graphic has to be assigned before this: Set passes the state on only to a linked check
        // mark, and a new Toggle starts with on = true.
        tg.SetIsOnWithoutNotify(on);
        return tg;
    }

    public static Scrollbar Scrollbar(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, bool vertical = false, float handleSize = 0.25f)
    {
        Image img = Image(name, parent, anchor, position, size, new Color(0.55f, 0.57f, 0.62f));
        RectTransform area = StretchRect("Sliding Area", img.transform, 4f, 4f, 4f, 4f);
        var handle = new GameObject("Handle", area.transform);
        RectTransform handleRt = handle.AddComponent<RectTransform>();
        handleRt.sizeDelta = Vector2.Zero;
        Image handleImg = handle.AddComponent<Image>();
        handleImg.color = Color.white;
        Scrollbar sb = img.gameObject.AddComponent<Scrollbar>();
        sb.vertical = vertical;
        sb.handleRect = handleRt;
        sb.targetGraphic = handleImg;
        sb.size = handleSize;
        return sb;
    }

    /// <summary>
    /// The placeholder and the typed text get the same margins, font size and alignment, so both
    /// begin at the same spot; the typed text starts empty.
    /// </summary>
    public static InputField InputField(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string placeholder, int fontSize = 22)
    {
        Image img = Image(name, parent, anchor, position, size, Color.white);
        Text ph = FillText("Placeholder", img.transform, placeholder, fontSize, TextAnchor.MiddleLeft, new Color(0.45f, 0.45f, 0.5f, 0.8f));
        Text text = FillText("Text", img.transform, string.Empty, fontSize, TextAnchor.MiddleLeft, TextColor);
        InputField field = img.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = ph;
        field.targetGraphic = img;
        return field;
    }

    public static RawImage RawImage(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectTransform rt = Rect(name, parent, anchor, position, size);
        return rt.gameObject.AddComponent<RawImage>();
    }

    /// <summary>
    /// Does what Panel does but without an Image, for areas that only position their children.
    /// </summary>
    private static RectTransform StretchRect(string name, Transform parent, float left, float bottom, float right, float top)
    {
        var go = new GameObject(name, parent);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.Stretch(left, bottom, right, top);
        return rt;
    }
}
