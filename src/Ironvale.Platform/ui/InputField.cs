using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;

namespace Ironvale.Platform.UI;

/// <summary>
/// A one-line text entry. A press on it gives it the focus; while focused it takes the frame's typed
/// text at the caret, Backspace and Delete remove a character, the arrows, Home and End move the caret,
/// and Enter or Escape (or a press elsewhere) ends the edit with <see cref="onEndEdit"/>. Text is kept
/// within <see cref="characterLimit"/> and never longer than <see cref="MaxLength"/>, and holds no
/// control characters, whatever the keyboard or the code sets.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    /// <summary>Upper bound on any field's text, so pasted or fed text cannot grow without limit.</summary>
    public const int MaxLength = 1024;

    private string value = "";
    private int caret;
    private long focusFrame = -1;

    /// <summary>Shows the text; kept in step by the field.</summary>
    public Text? textComponent;

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;

    /// <summary>Most characters the field takes; 0 means <see cref="MaxLength"/>.</summary>
    public int characterLimit;

    public InputContentType contentType = InputContentType.Standard;

    public bool readOnly;

    public UIEvent<string> onValueChanged { get; private set; } = new();

    public UIEvent<string> onEndEdit { get; private set; } = new();

    public bool isFocused { get; private set; }

    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, this.value.Length);
    }

    public string text
    {
        get => value;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string t) => SetText(t ?? "", false);

    private int Limit => characterLimit > 0 ? Math.Min(characterLimit, MaxLength) : MaxLength;

    private void SetText(string t, bool notify)
    {
        var clean = Filter(t, 0, "");
        if (clean.Length > Limit) clean = clean[..Limit];
        caret = Math.Min(caret, clean.Length);
        if (clean == value) { Refresh(); return; }
        value = clean;
        if (caret > value.Length || !isFocused) caret = value.Length;
        Refresh();
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>The characters of <paramref name="input"/> this field accepts when inserted at <paramref name="at"/> in <paramref name="existing"/>.</summary>
    private string Filter(string input, int at, string existing)
    {
        var sb = new System.Text.StringBuilder(input.Length);
        foreach (char c in input)
        {
            if (char.IsControl(c) || char.IsSurrogate(c)) continue;
            int pos = at + sb.Length;
            string sofar = existing[..Math.Min(at, existing.Length)] + sb;
            bool ok = contentType switch
            {
                InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !existing.Contains('-')),
                InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !existing.Contains('-'))
                    || (c == '.' && !sofar.Contains('.') && !existing.Contains('.')),
                _ => true,
            };
            if (ok) sb.Append(c);
        }
        return sb.ToString();
    }

    private void Refresh()
    {
        if (textComponent != null) textComponent.text = value;
        if (placeholder != null) placeholder.enabled = value.Length == 0;
    }

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    /// <summary>Gives the field the focus, caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable() || readOnly) return;
        var ui = gameObject.world.GetSystem<UISystem>();
        if (ui.selected != this) ui.SetSelected(this);
        if (isFocused) return;
        isFocused = true;
        caret = value.Length;
        // Keys of the frame that brought the focus were meant for whatever had it before.
        focusFrame = gameObject.world.Clock.frameCount;
    }

    public void DeactivateInputField()
    {
        var ui = gameObject.world.FindSystem<UISystem>();
        if (ui != null && ui.selected == this) ui.SetSelected(null);
        else EndEdit();
    }

    protected internal override void Selected() => ActivateInputField();

    protected internal override void Deselected() => EndEdit();

    private void EndEdit()
    {
        if (!isFocused) return;
        isFocused = false;
        onEndEdit.Invoke(value);
    }

    protected internal override void Update()
    {
        if (!isFocused) return;
        if (!IsInteractable() || readOnly) { DeactivateInputField(); return; }
        if (gameObject.world.Clock.frameCount == focusFrame) return;
        var input = gameObject.world.GetSystem<InputSystem>();
        string typed = input.typedText;
        if (typed.Length > 0)
        {
            string add = Filter(typed, caret, value);
            int room = Limit - value.Length;
            if (add.Length > room) add = add[..Math.Max(0, room)];
            if (add.Length > 0)
            {
                value = value.Insert(caret, add);
                caret += add.Length;
                Changed();
            }
        }
        if (input.GetKeyDown(Key.Backspace) && caret > 0)
        {
            value = value.Remove(caret - 1, 1);
            caret--;
            Changed();
        }
        if (input.GetKeyDown(Key.Delete) && caret < value.Length)
        {
            value = value.Remove(caret, 1);
            Changed();
        }
        if (input.GetKeyDown(Key.LeftArrow)) caret = Math.Max(0, caret - 1);
        if (input.GetKeyDown(Key.RightArrow)) caret = Math.Min(value.Length, caret + 1);
        if (input.GetKeyDown(Key.Home)) caret = 0;
        if (input.GetKeyDown(Key.End)) caret = value.Length;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) DeactivateInputField();
    }

    private void Changed()
    {
        Refresh();
        onValueChanged.Invoke(value);
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        isFocused = false;
        onValueChanged = onValueChanged.Copy();
        onEndEdit = onEndEdit.Copy();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        EndEdit();
    }
}
