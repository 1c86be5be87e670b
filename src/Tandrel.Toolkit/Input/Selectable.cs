namespace Tandrel.Toolkit;

/// <summary>
/// Base of the controls that take focus and input (button, toggle, slider, input field, dropdown). A control
/// takes input when it is shown, enabled, <see cref="interactable"/> and no input group above forbids it.
/// Its <see cref="targetGraphic"/> is tinted by state (normal, hover, pressed, disabled) from <see cref="colors"/>.
/// </summary>
public abstract class Selectable : Component, IRaycastTarget, IPointerDownHandler, IPointerUpHandler, IDrawable, IDrawOverChildren
{
    private Graphic? _targetGraphic;

    /// <summary>Whether the control takes input; false greys it out.</summary>
    public bool interactable = true;

    /// <summary>Whether Tab and Shift+Tab stop here.</summary>
    public bool tabStop = true;

    public ColorBlock colors = Style.current.controlColors;

    /// <summary>The focus ring's colour here, for a control on a background the style's ring does not show on; null for the style's.</summary>
    public Color? focusRingColor;

    /// <summary>The focus ring's corner radius; null for the style's control radius (plus the ring's gap).</summary>
    public float? focusRingCornerRadius;

    /// <summary>Draws the focus ring after the children, for a control whose children cover its edge.</summary>
    public bool focusRingOverChildren;

    /// <summary>True while a finger that went down on the control is held.</summary>
    public bool isPressed { get; private set; }

    /// <summary>The graphic tinted by state (by default the first graphic on the same object).</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic != null && _targetGraphic.tintSource == this) _targetGraphic.tintSource = null;
            _targetGraphic = value;
            if (value != null) value.tintSource = this;
        }
    }

    bool IRaycastTarget.IsRaycastTarget => true;

    protected override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
    }

    // A graphic added after the control is picked up here.
    protected override void Start()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
    }

    protected internal override void OnCloned()
    {
        // the remapped graphic must point back at this copy
        if (_targetGraphic != null) _targetGraphic.tintSource = this;
    }

    protected override void OnDisable()
    {
        isPressed = false;
        if (FocusManager.selected == this) FocusManager.Select(null);
    }

    /// <summary>True when the control takes input now.</summary>
    public bool IsInteractable() => interactable && !destroyed && InputGroup.AllowsInteraction(gameObject);

    /// <summary>True when the mouse is over the control.</summary>
    public bool isHovered => PointerRouter.hovered != null && !destroyed && gameObject.IsAncestorOf(PointerRouter.hovered);

    /// <summary>True when this is the focused object.</summary>
    public bool isFocused => FocusManager.selected == this;

    /// <summary>Focuses this control.</summary>
    public void Select() => FocusManager.Select(this);

    /// <summary>The state tint for the target graphic.</summary>
    public Color CurrentTint()
    {
        if (!IsInteractable()) return colors.disabledColor;
        if (isPressed) return colors.pressedColor;
        if (isHovered) return colors.highlightedColor;
        return colors.normalColor;
    }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (IsInteractable()) isPressed = true;
    }

    public virtual void OnPointerUp(PointerEvent e) => isPressed = false;

    /// <summary>A key pressed while focused; return true when handled (it then goes no further).</summary>
    public virtual bool OnKey(KeyEvent e) => false;

    /// <summary>Characters typed while focused.</summary>
    public virtual void OnTextInput(string text) { }

    /// <summary>Called when the control gains focus.</summary>
    public virtual void OnSelect() { }

    /// <summary>Called when the control loses focus.</summary>
    public virtual void OnDeselect() { }

    /// <summary>The mouse cursor over this control.</summary>
    public virtual CursorKind cursor => CursorKind.PointingHand;

    /// <summary>Draws the focus ring when focus came from the keyboard.</summary>
    public virtual void Draw(DrawList list, Rect rect, float alpha)
    {
        if (!focusRingOverChildren) DrawFocusRing(list, rect, alpha);
    }

    void IDrawOverChildren.DrawOverChildren(DrawList list, Rect rect, float alpha)
    {
        if (focusRingOverChildren) DrawFocusRing(list, rect, alpha);
    }

    private void DrawFocusRing(DrawList list, Rect rect, float alpha)
    {
        if (!isFocused || !FocusManager.focusFromKeyboard) return;
        var s = Style.current;
        var gap = s.focusRingWidth + 1;
        var radius = focusRingCornerRadius is { } r ? r + gap : s.controlCornerRadius + 2;
        // The ring lies just outside the control; where that is beyond the window's edge or the clip in force
        // (a control at the window's foot, a button at the end of a list), that side moves in to stay seen.
        var ring = rect.Inflate(gap);
        var bounds = new Rect(0, 0, Screen.width, Screen.height);
        if (list.currentClip is { } clip) bounds = bounds.Intersect(clip);
        float x0 = MathF.Max(ring.X, bounds.X), y0 = MathF.Max(ring.Y, bounds.Y);
        float x1 = MathF.Min(ring.XMax, bounds.XMax), y1 = MathF.Min(ring.YMax, bounds.YMax);
        if (x1 - x0 >= 2 * s.focusRingWidth && y1 - y0 >= 2 * s.focusRingWidth) ring = new Rect(x0, y0, x1 - x0, y1 - y0);
        list.StrokeRect(ring, (focusRingColor ?? s.focusRing).MultiplyAlpha(alpha), s.focusRingWidth, radius);
    }
}
