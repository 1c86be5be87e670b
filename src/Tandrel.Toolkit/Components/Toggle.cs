namespace Tandrel.Toolkit;

/// <summary>
/// An on/off control. A tap (or Enter/Space while focused) flips it; in a <see cref="ToggleGroup"/> only one
/// toggle is on at a time. <see cref="graphic"/> (e.g. a check mark) is shown only while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Fires with the new state whenever it changes (also when a group turns this toggle off).</summary>
    public readonly UiEvent<bool> onValueChanged = new();

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? graphic;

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
        return false;
    }
}
