namespace Tandrel.Toolkit;

/// <summary>
/// Makes its toggles exclusive: turning one on turns every other one off, and each of those fires its
/// onValueChanged(false) once. Unless <see cref="allowSwitchOff"/>, the toggle that is on cannot be turned off
/// by tapping it (or by setting it off) while it is the only one on.
/// </summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> toggles = new();

    public bool allowSwitchOff;

    /// <summary>The toggles in the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> members => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    protected internal override void OnCloned()
    {
        // members are re-registered by the copied toggles themselves
        toggles = new List<Toggle>();
    }

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.isOn) t.SetFromGroup(false, notify);
    }

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in toggles)
            if (o != t && o.isOn) return false;
        return true;
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    /// <summary>Turns every toggle off (firing their events unless told not to), even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in toggles.ToArray()) t.SetFromGroup(false, notify);
    }
}
