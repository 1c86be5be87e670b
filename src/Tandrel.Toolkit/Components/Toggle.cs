namespace Tandrel.Toolkit;

/// <summary>How a <see cref="Toggle"/> draws itself (besides its own graphic).</summary>
public enum ToggleLook
{
    /// <summary>Nothing: the app's own graphics show the state (e.g. tab buttons).</summary>
    None,
    /// <summary>A check box at the left edge.</summary>
    Checkbox,
    /// <summary>A sliding switch at the right edge.</summary>
    Switch,
}

/// <summary>
/// An on/off control. A tap (or Enter/Space while focused) flips it; in a <see cref="ToggleGroup"/> only one
/// toggle is on at a time, and the arrow keys move the focus and the choice to the previous or next member. <see cref="graphic"/> (e.g. a check mark) is shown only while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Fires with the new state whenever it changes (also when a group turns this toggle off).</summary>
    public readonly UiEvent<bool> onValueChanged = new();

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? graphic;

    /// <summary>A built-in check box or switch drawn in the toggle's rectangle.</summary>
    public ToggleLook look = ToggleLook.None;

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The exclusive group this toggle belongs to, or null.</summary>
    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value != null)
            {
                value.Register(this);
                if (_isOn) value.NotifyToggleOn(this, notify: true);
            }
        }
    }

    /// <summary>Changes the state without firing <see cref="onValueChanged"/> (the group still turns the others off, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal void SetFromGroup(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group != null && !_group.allowSwitchOff && _group.IsOnlyOn(this)) return;
        _isOn = value;
        UpdateGraphic();
        if (value && _group != null) _group.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (graphic != null) graphic.enabled = _isOn;
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateGraphic();
    }

    // the graphic is often assigned after the toggle was added
    protected override void Start()
    {
        base.Start();
        UpdateGraphic();
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _group?.Register(this);
    }

    protected override void OnDestroy() => _group?.Unregister(this);

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) isOn = !isOn;
    }

    public override bool OnKey(KeyEvent e)
    {
        if (e.Key is Key.Enter or Key.KeypadEnter or Key.Space && !e.IsRepeat && IsInteractable())
        {
            isOn = !isOn;
            return true;
        }
        if (_group != null && e.Modifiers == KeyModifiers.None && e.Key is Key.Left or Key.Up or Key.Right or Key.Down)
            return StepInGroup(e.Key is Key.Left or Key.Up ? -1 : +1);
        return false;
    }

    // Arrows move through an exclusive group as through radio buttons: the next shown, interactable member
    // takes the focus and turns on (wrapping around).
    private bool StepInGroup(int step)
    {
        var members = _group!.members;
        int at = -1;
        for (int i = 0; i < members.Count; i++)
            if (members[i] == this) at = i;
        if (at < 0) return false;
        for (int k = 1; k < members.Count; k++)
        {
            var t = members[((at + step * k) % members.Count + members.Count) % members.Count];
            if (t.destroyed || !t.isActiveAndEnabled || !t.IsInteractable()) continue;
            FocusManager.Select(t, fromKeyboard: true);
            t.isOn = true;
            return true;
        }
        return true;
    }

    public override void Draw(DrawList list, Rect rect, float alpha)
    {
        var s = Style.current;
        bool active = IsInteractable();
        var tint = CurrentTint().WithAlpha(255);
        if (look == ToggleLook.Checkbox)
        {
            const float size = 20;
            var box = new Rect(rect.X + 4, rect.Center.Y - size / 2, size, size);
            var fill = _isOn ? (active ? s.primary : s.disabledText) : (active ? s.surface : s.disabledFill);
            list.FillRect(box, Graphic.Multiply(fill, tint).MultiplyAlpha(alpha), 4);
            if (_isOn) list.Icon(box, "check", 16, s.onPrimary.MultiplyAlpha(alpha));
            else list.StrokeRect(box, (active ? s.border : s.disabledText).MultiplyAlpha(alpha), 1.5f, 4);
        }
        else if (look == ToggleLook.Switch)
        {
            const float w = 44, h = 24;
            var track = new Rect(rect.XMax - w - 4, rect.Center.Y - h / 2, w, h);
            var fill = _isOn ? (active ? s.primary : s.disabledText) : (active ? s.border : s.disabledFill);
            list.FillRect(track, Graphic.Multiply(fill, tint).MultiplyAlpha(alpha), h / 2);
            float knobX = _isOn ? track.XMax - h / 2 : track.X + h / 2;
            list.Circle(new System.Numerics.Vector2(knobX, track.Center.Y), h / 2 - 3, s.surface.MultiplyAlpha(alpha));
        }
        base.Draw(list, rect, alpha);
    }
}
