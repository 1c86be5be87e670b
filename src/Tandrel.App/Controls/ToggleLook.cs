using Tandrel.Toolkit;

namespace Tandrel.App.Controls;

/// <summary>
/// A look that follows a toggle: a label, if set, takes <see cref="selectedColor"/> while the toggle is on and
/// <see cref="normalColor"/> otherwise; subclasses add more to <see cref="OnStateChange"/>.
/// </summary>
public abstract class ToggleLook : Component
{
    private Toggle? bound;

    /// <summary>The toggle to follow; the one on the same object when not set before the component is added.</summary>
    public Toggle? toggle;

    public Label? labelText;
    public Color normalColor = Theme.current.tabNormal;
    public Color selectedColor = Theme.current.tabSelected;

    protected override void Awake()
    {
        toggle ??= gameObject.GetComponent<Toggle>();
        bound = toggle;
        bound?.onValueChanged.AddListener(OnStateChange);
        OnStateChange(bound?.isOn ?? false);
    }

    protected override void OnDestroy() => bound?.onValueChanged.RemoveListener(OnStateChange);

    /// <summary>Applies the look of the selected or the normal state.</summary>
    public virtual void OnStateChange(bool selected)
    {
        if (labelText != null) labelText.color = selected ? selectedColor : normalColor;
    }
}
