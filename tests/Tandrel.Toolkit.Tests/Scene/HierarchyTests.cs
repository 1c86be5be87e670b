/*
 * Covers the UiObject tree and the life of its components: activation, the order of lifecycle
 * calls, destruction, lookups, drawing order and the reset of static state. Recorder notes the
 * lifecycle calls it receives, so a test can compare the whole sequence after changing the tree or
 * running frames. Awake, OnEnable, OnDisable and OnDestroy show up without a frame, while Start
 * and Update need ui.RunFrame.
 */
namespace Tandrel.Toolkit.Tests.Scene;

public sealed class HierarchyTests : SceneTest
{
    private sealed class Recorder : Component
    {
        public readonly List<string> events = new();
        protected override void Awake() => events.Add("Awake");
        protected override void OnEnable() => events.Add("OnEnable");
        protected override void OnDisable() => events.Add("OnDisable");
        protected override void Start() => events.Add("Start");
        protected internal override void Update() => events.Add("Update");
        protected override void OnDestroy() => events.Add("OnDestroy");
    }

    [Fact]
    public void Child_is_shown_only_while_it_and_every_parent_are_active()
    {
        var a = new UiObject("a", layer);
        var b = new UiObject("b", a);
        var c = new UiObject("c", b);
        var rec = c.AddComponent<Recorder>();

        a.SetActive(false);
        Assert.False(c.activeInHierarchy);
        Assert.True(c.activeSelf);
        c.SetActive(false);
        a.SetActive(true);
        Assert.False(c.activeInHierarchy);
        c.SetActive(true);
        Assert.True(c.activeInHierarchy);

        // Activating a while c itself is off changes nothing for c, so no event is recorded there.
        // OnDisable comes from hiding a, and the second OnEnable from switching c back on.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable"], rec.events);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_only_while_shown()
    {
        var o = new UiObject("o", layer);
        o.SetActive(false);
        // Added to a hidden object, the component gets Awake at once, but OnEnable, Start and
        // Update wait until the object is shown.
        var rec = o.AddComponent<Recorder>();
        ui.RunFrames(2);
        Assert.Equal(["Awake"], rec.events);

        o.SetActive(true);
        ui.RunFrames(2);
        o.SetActive(false);
        ui.RunFrame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update", "OnDisable"], rec.events);
    }

    [Fact]
    public void Destroy_detaches_at_once_and_runs_OnDisable_then_OnDestroy_on_the_subtree()
    {
        var parent = new UiObject("p", layer);
        var child = new UiObject("c", parent);
        var rec = child.AddComponent<Recorder>();
        UiObject.Destroy(parent);

        Assert.Empty(layer.children);
        Assert.True(child.destroyed);
        // No frame ran before the destruction, so Start is missing from the sequence.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], rec.events);
        ui.RunFrame();
        Assert.DoesNotContain("Update", rec.events);
    }

    [Fact]
    public void Destroying_a_sibling_during_update_is_safe()
    {
        var a = new UiObject("a", layer);
        var b = new UiObject("b", layer);
        var recB = b.AddComponent<Recorder>();
        // a comes before b among the siblings, so it updates first and destroys b before b's turn
        // in the same frame. The rest of the update pass has to skip b without logging an error.
        a.AddComponent(new Killer(b));
        ui.RunFrame();
        Assert.True(b.destroyed);
        Assert.DoesNotContain("Update", recB.events);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Needs its victim when it is constructed, so it is passed to AddComponent as a finished
    /// instance.
    /// </summary>
    private sealed class Killer(UiObject victim) : Component
    {
        protected internal override void Update() => UiObject.Destroy(victim);
    }

    [Fact]
    public void Find_by_path_and_component_lookups_walk_the_tree()
    {
        var root = new UiObject("root", layer);
        var header = new UiObject("Header", root);
        var title = new UiObject("Title", header);
        var label = title.AddComponent<Label>();
        var hidden = new UiObject("Hidden", root);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);

        // Find follows a path of names starting at the children, while FindDeep finds a bare name
        // further down the tree.
        Assert.Same(title, root.Find("Header/Title"));
        Assert.Null(root.Find("Header/Missing"));
        Assert.Same(title, root.FindDeep("Title"));
        Assert.Same(label, root.GetComponentInChildren<Label>());
        Assert.Null(root.GetComponentInChildren<Image>());
        Assert.NotNull(root.GetComponentInChildren<Image>(includeInactive: true));
        // The search upwards begins with the object itself, so title finds its own label.
        Assert.Same(label, title.GetComponentInParent<Label>());
        Assert.Equal("UiRoot/controllers/root/Header/Title", title.path);
    }

    [Fact]
    public void Sibling_index_orders_children_and_drawing()
    {
        var a = new UiObject("a", layer);
        a.AddComponent<Image>().color = Color.FromHex("#ff0000");
        var b = new UiObject("b", layer);
        b.AddComponent<Image>().color = Color.FromHex("#00ff00");
        // b was added last; moving it to the front makes it draw first, so green comes before red
        // and red would cover it.
        b.SetAsFirstSibling();
        Assert.Equal(0, b.siblingIndex);
        ui.RunFrame();
        var fills = ui.lastDrawList.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.FillRect).Select(c => c.Color).ToList();
        Assert.Equal([Color.FromHex("#00ff00"), Color.FromHex("#ff0000")], fills);
    }

    [Fact]
    public void Scene_statics_are_reset_when_a_new_runtime_starts()
    {
        // Touching the field runs Holder's static constructor first, and that registers the reset.
        // The new runtime then calls it, which sets the field back to null.
        Holder.instance = "old";
        using var second = new UiRuntime(new HeadlessBackend());
        Assert.Null(Holder.instance);
    }

    private static class Holder
    {
        public static string? instance;
        static Holder() => SceneStatics.Register(() => instance = null);
    }
}
