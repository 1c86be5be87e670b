/*
 * Checks that the two toggle looks, TabSelectToggle and WindowSelectToggle, keep label colours and
 * icons in step with a Toggle on the same object. MakeToggle builds the toggle with a child label;
 * each test then adds the look component, which is given the label and colours but finds the
 * toggle by itself. The look must be right as soon as the component is added and after each change
 * of state, whether that comes from code, a click or a toggle group.
 */
using Tandrel.App.Controls;
using Tandrel.App.Tests.Spine;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.Controls;

public sealed class ToggleLookTests : SceneHost
{
    private static readonly Color Normal = Color.FromHex("#777777");
    private static readonly Color Selected = Color.FromHex("#1E5631");

    private (Toggle toggle, Label label) MakeToggle(string name)
    {
        var o = new UiObject(name, layer);
        o.AddComponent<Image>();
        var toggle = o.AddComponent<Toggle>();
        var label = new UiObject("Label", o).AddComponent<Label>();
        return (toggle, label);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TabLabelColourFollowsTheState(bool startOn)
    {
        var (toggle, label) = MakeToggle("Tab");
        // Set before the look component is added, so the first check shows that it reads the
        // present state and doesn't wait for a change.
        toggle.isOn = startOn;
        toggle.gameObject.AddComponent(new TabSelectToggle { labelText = label, normalColor = Normal, selectedColor = Selected });
        Assert.Equal(startOn ? Selected : Normal, label.color);

        toggle.isOn = !startOn;
        Assert.Equal(startOn ? Normal : Selected, label.color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WindowButtonShowsExactlyOneIcon(bool withLabel)
    {
        var (toggle, label) = MakeToggle("Window");
        var normalIcon = new UiObject("Normal", toggle.gameObject);
        var selectedIcon = new UiObject("Selected", toggle.gameObject);
        // Black is neither of the two look colours, so a label that was not handed over can be
        // seen to stay untouched.
        label.color = Color.Black;
        toggle.gameObject.AddComponent(new WindowSelectToggle
        {
            normalIcon = normalIcon,
            selectedIcon = selectedIcon,
            labelText = withLabel ? label : null,
            normalColor = Normal,
            selectedColor = Selected,
        });
        // The toggle starts off, and the icons are already sorted out before any change.
        Assert.True(normalIcon.activeSelf);
        Assert.False(selectedIcon.activeSelf);

        toggle.isOn = true;
        Assert.False(normalIcon.activeSelf);
        Assert.True(selectedIcon.activeSelf);
        Assert.Equal(withLabel ? Selected : Color.Black, label.color);

        toggle.isOn = false;
        Assert.True(normalIcon.activeSelf);
        Assert.False(selectedIcon.activeSelf);
        Assert.Equal(withLabel ? Normal : Color.Black, label.color);
    }

    [Fact]
    public void AGroupTurningATabOffGivesItTheNormalLook()
    {
        var group = new UiObject("Bar", layer).AddComponent<ToggleGroup>();
        var (first, firstLabel) = MakeToggle("First");
        var (second, secondLabel) = MakeToggle("Second");
        first.group = group;
        second.group = group;
        first.gameObject.AddComponent(new TabSelectToggle { labelText = firstLabel, normalColor = Normal, selectedColor = Selected });
        second.gameObject.AddComponent(new TabSelectToggle { labelText = secondLabel, normalColor = Normal, selectedColor = Selected });

        first.isOn = true;
        // The click turns the second tab on, and the group then turns the first off. No code here
        // writes to the first tab, so its colour has to follow the group's change.
        ui.Click(second);

        Assert.Equal(Normal, firstLabel.color);
        Assert.Equal(Selected, secondLabel.color);
    }
}
