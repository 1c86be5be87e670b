using Tandrel.Toolkit;

namespace Tandrel.App.Controls;

/// <summary>
/// The look of a window switch button: <see cref="selectedIcon"/> is shown exactly while the toggle it decorates
/// is on and <see cref="normalIcon"/> exactly while it is off; a label, if set, changes colour like a tab's.
/// </summary>
public sealed class WindowSelectToggle : Component
{
    private Toggle? bound;

    /// <summary>The toggle to follow; the one on the same object when not set before the component is added.</summary>
    public Toggle? toggle;

    public UiObject? normalIcon;
    public UiObject? selectedIcon;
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
    public void OnStateChange(bool selected)
    {
        normalIcon?.SetActive(!selected);
        selectedIcon?.SetActive(selected);
        if (labelText != null) labelText.color = selected ? selectedColor : normalColor;
    }
}
