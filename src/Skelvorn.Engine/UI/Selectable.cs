namespace Skelvorn.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tints a selectable multiplies into its target graphic's colour, by state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;

    public static ColorBlock Default => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

/// <summary>
/// Base of UI controls the pointer works: interactable switch, hover and press state, and the state tint
/// applied to <see cref="targetGraphic"/> (the graphic on the same object unless set).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Graphic? _target;

    public bool interactable { get; set; } = true;
    public ColorBlock colors { get; set; } = ColorBlock.Default;
    /// <summary>Whether state tints apply at all.</summary>
    public bool tint { get; set; } = true;

    public Graphic? targetGraphic
    {
        get => _target;
        set
        {
            if (_target is not null && _target.TintedBy == this) _target.TintedBy = null;
            _target = value;
            if (value is not null && EnabledCalled) value.TintedBy = this;
        }
    }

    [NonSerialized] internal bool Hovered;
    [NonSerialized] internal int PressCount;
    [NonSerialized] internal bool Focused;
    [NonSerialized] internal float SubmitFlashUntil = float.NegativeInfinity;

    public bool isPressed => PressCount > 0;
    public bool isHovered => Hovered;

    /// <summary>Holds the keyboard and gamepad focus of a <see cref="FocusNavigator"/> that is showing it.</summary>
    public bool isFocused => Focused;

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled :
        PressCount > 0 || SubmitFlashing ? SelectionState.Pressed :
        Hovered || Focused ? SelectionState.Highlighted : SelectionState.Normal;

    // a submit from the keyboard looks like a short press
    private bool SubmitFlashing => Runtime.Current is { } rt && rt.Time.unscaledTime < SubmitFlashUntil;

    /// <summary>Interactable, enabled, active, and not switched off by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    protected internal override void Awake()
    {
        _target ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        _target ??= GetComponent<Graphic>(); // the image may have been added after the control
        if (_target is not null) _target.TintedBy = this;
    }

    protected internal override void OnDisable()
    {
        if (_target is not null && _target.TintedBy == this) _target.TintedBy = null;
        PressCount = 0;
        Hovered = false;
        Focused = false;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) PressCount++;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (PressCount > 0) PressCount--;
    }

    public virtual void OnPointerEnter(PointerEventData e) => Hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => Hovered = false;
}

/// <summary>Raises <see cref="onClick"/> when pressed and released over it while interactable, or submitted from the keyboard or gamepad.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }

    public void OnSubmit()
    {
        if (IsInteractable()) onClick.Invoke();
    }
}
