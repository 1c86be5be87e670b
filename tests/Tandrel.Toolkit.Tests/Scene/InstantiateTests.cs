/*
 * Checks that UiObject.Instantiate makes a working, independent copy of an object with its
 * children and components. The tests set up a template, copy it under a parent, and then compare
 * references or send input to see which of the two reacts. References to things inside the
 * template must lead to their copies, while references to things outside stay as they are.
 */
namespace Tandrel.Toolkit.Tests.Scene;

public sealed class InstantiateTests : SceneTest
{
    /// <summary>
    /// Holds one field of each kind the copy must treat differently: references to a component and
    /// to objects, a list, an event and a plain number.
    /// </summary>
    private sealed class RowCard : Component
    {
        public Label? title;
        public UiObject? badge;
        public UiObject? outside;
        public List<UiObject> parts = new();
        public readonly UiEvent<int> picked = new();
        public int awakeCount;
        protected override void Awake() => awakeCount++;
    }

    [Fact]
    public void Copy_points_inside_references_at_the_copy_and_keeps_outside_ones()
    {
        var elsewhere = new UiObject("elsewhere", layer);
        var template = new UiObject("row", layer);
        template.SetActive(false);
        var titleObj = new UiObject("title", template);
        var title = titleObj.AddComponent<Label>();
        title.text = "Template";
        var badge = new UiObject("badge", template);
        var card = template.AddComponent<RowCard>();
        card.title = title;
        card.badge = badge;
        card.outside = elsewhere;
        // The list mixes an inside and an outside object, so its elements must be redirected one
        // by one.
        card.parts.Add(badge);
        card.parts.Add(elsewhere);
        int templateCalls = 0;
        card.picked.AddListener(_ => templateCalls++);

        var list = new UiObject("list", layer);
        // The template is inactive and so is its copy, hence the SetActive call that follows.
        var copy = UiObject.Instantiate(template, list);
        copy.SetActive(true);
        var cc = copy.GetComponent<RowCard>()!;

        Assert.Same(list, copy.parent);
        Assert.NotSame(card, cc);
        Assert.Same(copy.Find("title")!.GetComponent<Label>(), cc.title);
        Assert.Same(copy.Find("badge"), cc.badge);
        Assert.Same(elsewhere, cc.outside);
        // A shared list would let a change on the copy reach the template.
        Assert.NotSame(card.parts, cc.parts);
        Assert.Equal([copy.Find("badge")!, elsewhere], cc.parts);
        Assert.Equal("Template", cc.title!.text);

        // fresh listeners on the copy
        cc.picked.Invoke(1);
        Assert.Equal(0, templateCalls);
        Assert.Equal(0, cc.picked.ListenerCount);
        Assert.Equal(card.awakeCount + 1, cc.awakeCount); // fields are copied, then Awake runs once on the copy

        // the copy is independent of the template
        cc.title.text = "Row 1";
        Assert.Equal("Template", title.text);
        Assert.Same(title, card.title);
    }

    [Fact]
    public void Copy_of_an_active_template_is_shown_and_enabled_once()
    {
        var template = new UiObject("t", layer);
        var btn = template.AddComponent<Button>();
        int clicks = 0;
        btn.onClick.AddListener(() => clicks++);
        template.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(50, 50));

        var copy = UiObject.Instantiate(template, layer);
        // Moves the copy clear of the 50 x 50 template, so that the click can only hit the copy.
        copy.anchoredPosition = new System.Numerics.Vector2(100, 100);
        var copyBtn = copy.GetComponent<Button>()!;
        int copyClicks = 0;
        copyBtn.onClick.AddListener(() => copyClicks++);
        ui.RunFrame();
        ui.Click(copy);

        Assert.True(copy.activeInHierarchy);
        Assert.Equal(1, copyClicks);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The group lies outside the template, so the copies keep the reference, but each must also
    /// join the group's members. Only then does switching c2 on switch c1 off.
    /// </summary>
    [Fact]
    public void Toggle_copies_join_the_group_outside_the_template()
    {
        var groupObj = new UiObject("tabs", layer);
        var group = groupObj.AddComponent<ToggleGroup>();
        var template = new UiObject("tab", layer);
        var t = template.AddComponent<Toggle>();
        t.group = group;
        var c1 = UiObject.Instantiate(template, groupObj).GetComponent<Toggle>()!;
        var c2 = UiObject.Instantiate(template, groupObj).GetComponent<Toggle>()!;
        Assert.Same(group, c1.group);
        Assert.Contains(c1, group.members);
        c1.isOn = true;
        c2.isOn = true;
        Assert.False(c1.isOn);
    }
}
