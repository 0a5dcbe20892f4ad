/*
 * Edits one line of text from the frame's keyboard input while the event system has this object
 * selected. Update builds the next text, and Set is the path by which it is trimmed, stored and
 * announced. Refresh then copies the state to the label and placeholder; Update calls it even
 * without an edit, because focus can change while the text does not.
 */
using CityRumble.Engine.Core;
using CityRumble.Engine.Input;

namespace CityRumble.Engine.UI;

/// <summary>
/// A one-line text entry: a click focuses it, typed characters go in, Backspace removes the last one,
/// Enter ends the edit. The placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public Text? textComponent;
    public Graphic? placeholder;
    public int characterLimit;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();

    [SerializeField]
    private string value = string.Empty;

    public string text
    {
        get => value;
        set => Set(value ?? string.Empty, true);
    }

    /// <summary>
    /// Derived on each read, so a selected field that becomes non-interactable stops taking input
    /// at once.
    /// </summary>
    public bool isFocused => EventSystem.current?.currentSelectedGameObject == gameObject && IsInteractable();

    public override void Start() => Refresh();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            EventSystem.current?.SetSelectedGameObject(gameObject);
        }
    }

    public override void Update()
    {
        if (isFocused)
        {
            InputState input = World.Current.input;
            string typed = input.typedText;
            string next = this.value;
            if (typed.Length > 0)
            {
                foreach (char ch in typed)
                {
                    if (!char.IsControl(ch))
                    {
                        next += ch;
                    }
                }
            }

            // Runs after the typed characters are added, so with "ab" held, typing c and pressing
            // Backspace in one frame leaves "ab".
            if (input.GetKeyDown(KeyCode.Backspace) && next.Length > 0)
            {
                next = next[..^1];
            }

            Set(next, true);
            if (input.GetKeyDown(KeyCode.Enter) || input.GetKeyDown(KeyCode.KpEnter))
            {
                // Focus is dropped before the listeners run, so a listener that selects another
                // field keeps that selection.
                EventSystem.current?.SetSelectedGameObject(null);
                onEndEdit.Invoke(this.value);
            }
        }

        Refresh();
    }

    internal override void OnCopied(Component source, CopyContext context)
    {
        var s = (InputField)source;
        onValueChanged = s.onValueChanged.CopyFor(new UIEvent<string>(), context);
        onEndEdit = s.onEndEdit.CopyFor(new UIEvent<string>(), context);
    }

    private void Set(string next, bool notify)
    {
        // A limit of zero or less means no limit; a limit of 3 turns "abcd" into "abc".
        if (characterLimit > 0 && next.Length > characterLimit)
        {
            next = next[..characterLimit];
        }

        // Update calls Set on every focused frame; this return keeps listeners from being called
        // when nothing changed.
        if (next == value)
        {
            return;
        }

        value = next;
        Refresh();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void Refresh()
    {
        if (textComponent is not null)
        {
            // The cursor bar exists only in the label, never in the stored value.
            textComponent.text = isFocused ? value + "|" : value;
        }

        if (placeholder is not null)
        {
            placeholder.enabled = value.Length == 0 && !isFocused;
        }
    }
}
