using Tandrel.Toolkit;

namespace Tandrel.App.Spine;

/// <summary>
/// A tabbed screen inside the golfer or club area. Its tab is a toggle in the area's tab bar (an exclusive
/// group), its content is shown only while it is open, and opening it writes its title into the area's header.
/// </summary>
public abstract class TandrelScreen : Component
{
    private bool open;
    private bool settingToggle;
    private Toggle? boundToggle;

    /// <summary>The screen's tab in the area's tab bar. Set before the component is added.</summary>
    public Toggle? screenSelectToggle;

    /// <summary>The screen's content; shown only while the screen is open.</summary>
    public UiObject? screenObject;

    /// <summary>The area's header label, which shows the title of the open screen.</summary>
    public Label? titleLabelText;

    /// <summary>The header title of this screen.</summary>
    public virtual string titleLabel => "";

    /// <summary>
    /// Whether the screen is open. Every write (also of the same value) stores it, puts the tab into that
    /// state, shows or hides the content and then calls <see cref="OnClose"/>, or <see cref="OnOpen"/> followed
    /// by writing the title into the header.
    /// </summary>
    public bool screenOpen
    {
        get => open;
        set
        {
            open = value;
            SetTab(value);
            screenObject?.SetActive(value);
            if (!value)
            {
                Handlers.Run(this, OnClose, nameof(OnClose));
            }
            else
            {
                Handlers.Run(this, OnOpen, nameof(OnOpen));
                if (titleLabelText != null) titleLabelText.text = titleLabel;
            }
        }
    }

    /// <summary>Same as writing <see cref="screenOpen"/>; the target of the tab's change.</summary>
    public void SetOpen(bool value) => screenOpen = value;

    public void Open() => screenOpen = true;

    public void Close() => screenOpen = false;

    /// <summary>Called when the screen opens, before the title is written.</summary>
    public virtual void OnOpen() { }

    /// <summary>Called when the screen closes.</summary>
    public virtual void OnClose() { }

    protected override void Awake()
    {
        screenObject?.SetActive(false);
        BindTab(screenSelectToggle);
    }

    protected override void OnDestroy() => BindTab(null);

    /// <summary>Makes <paramref name="toggle"/> the screen's tab: its changes by the user open and close the screen.</summary>
    public void BindTab(Toggle? toggle)
    {
        boundToggle?.onValueChanged.RemoveListener(OnTabChanged);
        boundToggle = toggle;
        screenSelectToggle = toggle;
        toggle?.onValueChanged.AddListener(OnTabChanged);
    }

    private void OnTabChanged(bool value)
    {
        // Our own write of the tab state is already being handled; the group's changes to the others are not.
        if (settingToggle) return;
        SetOpen(value);
    }

    private void SetTab(bool value)
    {
        var toggle = screenSelectToggle;
        if (toggle == null || toggle.destroyed) return;
        var group = toggle.group;
        bool allowSwitchOff = group?.allowSwitchOff ?? false;
        settingToggle = true;
        try
        {
            // The tab bar refuses a tap on the selected tab, but a closing screen must turn its tab off.
            if (group != null) group.allowSwitchOff = true;
            toggle.isOn = value;
        }
        finally
        {
            if (group != null) group.allowSwitchOff = allowSwitchOff;
            settingToggle = false;
        }
    }
}
