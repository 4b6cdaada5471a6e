using Ironvale.Platform.Engine;

namespace Ironvale.Platform.UI;

/// <summary>
/// Base of the controls: an interactable flag, the pointer's hover and press state, and a tint the
/// renderer applies to <see cref="targetGraphic"/> for that state.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    private int hoverCount;

    public bool interactable = true;

    /// <summary>The graphic that shows the state; defaults to a graphic on the same object.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool isPointerInside => hoverCount > 0;

    public virtual bool isPressed => false;

    public bool IsInteractable() => interactable && isActiveAndEnabled;

    public SelectionState currentState
        => !IsInteractable() ? SelectionState.Disabled
         : isPressed ? SelectionState.Pressed
         : isPointerInside ? SelectionState.Highlighted
         : SelectionState.Normal;

    /// <summary>The colour the renderer multiplies into <see cref="targetGraphic"/>.</summary>
    public Color tintColor => currentState switch
    {
        SelectionState.Disabled => disabledColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Highlighted => highlightedColor,
        _ => normalColor,
    };

    protected internal override void Awake()
    {
        if (GetComponent<UIRect>() == null) gameObject.AddComponent<UIRect>();
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnCloned() => hoverCount = 0;

    protected internal override void OnDisable()
    {
        hoverCount = 0;
        var ui = gameObject.world.FindSystem<UISystem>();
        if (ui != null && ui.selected == this) ui.SetSelected(null);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => hoverCount++;

    public virtual void OnPointerExit(PointerEventData eventData) => hoverCount = Math.Max(0, hoverCount - 1);

    /// <summary>This control got the focus (a press landed on it).</summary>
    protected internal virtual void Selected() { }

    /// <summary>The focus moved elsewhere.</summary>
    protected internal virtual void Deselected() { }
}
