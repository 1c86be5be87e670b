using System.Numerics;
using Tandrel.App.Controls;
using Tandrel.App.Layout;
using Tandrel.Toolkit;

namespace Tandrel.App.Spine;

/// <summary>
/// A tabbed area (golfer or club): a controller view whose content holds the screens, and a tab bar at the
/// bottom whose tabs form an exclusive toggle group. <see cref="AddScreen{T}"/> plugs a screen in.
/// </summary>
public sealed class AreaView
{
    private readonly Theme theme;

    internal AreaView(ControllerView view, UiObject tabBar, ToggleGroup tabGroup, Theme theme)
    {
        this.view = view;
        this.tabBar = tabBar;
        this.tabGroup = tabGroup;
        this.theme = theme;
    }

    public ControllerView view { get; }

    /// <summary>The bar of tabs at the bottom of the area.</summary>
    public UiObject tabBar { get; }

    /// <summary>The exclusive group of the area's tabs.</summary>
    public ToggleGroup tabGroup { get; }

    /// <summary>The area's screens in tab order.</summary>
    public List<TandrelScreen> screens { get; } = new();

    /// <summary>
    /// Adds a screen with a tab (icon from the shipped icon font, short label). The screen's content object
    /// (<see cref="TandrelScreen.screenObject"/>) is an empty panel over the area's content, hidden until the
    /// screen opens; <paramref name="configure"/> runs on the new screen before it is added to the scene, to
    /// set its own fields.
    /// </summary>
    public T AddScreen<T>(string tabLabel, string icon, Action<T>? configure = null) where T : TandrelScreen, new()
    {
        var holder = ScenePieces.Panel(view.content, typeof(T).Name);
        var content = ScenePieces.Panel(holder, "Content");
        var tab = AddTab(typeof(T).Name + "Tab", tabLabel, icon);

        var screen = new T
        {
            screenSelectToggle = tab,
            screenObject = content,
            titleLabelText = view.titleLabel,
        };
        configure?.Invoke(screen);
        holder.AddComponent(screen);
        screens.Add(screen);
        return screen;
    }

    /// <summary>Takes a screen and its tab out of the area and destroys them.</summary>
    public void RemoveScreen(TandrelScreen screen)
    {
        if (!screens.Remove(screen)) return;
        if (screen.screenOpen) screen.Close();
        var tab = screen.screenSelectToggle;
        UiObject.Destroy(screen.gameObject);
        if (tab != null) UiObject.Destroy(tab.gameObject);
    }

    private Toggle AddTab(string name, string label, string icon)
    {
        var t = theme;
        // The tab is clear (the bar's surface shows through), so a label that runs past its tab into the room a
        // neighbour's shorter label leaves is not painted over by that neighbour; hover and press show on a
        // pill behind the icon.
        var tabObject = new UiObject(name, tabBar);
        tabObject.AddComponent<Image>().color = Color.Transparent;
        var hover = new UiObject("HoverPill", tabObject);
        PlaceIcon(hover, new Vector2(AreaWidthLayout.PillWidth, 30));
        var hoverPill = Kit.Pill(Kit.Paint(hover.AddComponent<Image>(), Color.White), 30);
        hoverPill.raycastTarget = false;
        var toggle = tabObject.AddComponent<Toggle>();
        toggle.tabStop = true;
        toggle.group = tabGroup;
        toggle.targetGraphic = hoverPill;
        Kit.Tint(toggle, t.tabHoverTint);

        // Off: a grey icon. On: a green icon on a pale green pill.
        var normalIcon = ScenePieces.Glyph(tabObject, "NormalIcon", icon, t.tabIconSize, t.tabNormal).gameObject;
        PlaceIcon(normalIcon, new Vector2(AreaWidthLayout.PillWidth, 30));

        var selected = new UiObject("SelectedIcon", tabObject);
        PlaceIcon(selected, new Vector2(AreaWidthLayout.PillWidth, 30));
        Kit.Pill(Kit.Paint(selected.AddComponent<Image>(), t.tabSelected.WithAlpha(0x24)), 30).raycastTarget = false;
        ScenePieces.Glyph(selected, "Icon", icon, t.tabIconSize, t.tabSelected);

        var text = ScenePieces.Text(tabObject, "Label", label, t.fontSizeCaption, bold: false, alignment: Alignment.Center);
        var lo = text.gameObject;
        lo.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        lo.pivot = new Vector2(0.5f, 0);
        lo.anchoredPosition = new Vector2(0, 6);
        lo.sizeDelta = new Vector2(-4, t.fontSizeCaption * 1.5f);

        tabObject.AddComponent(new WindowSelectToggle
        {
            toggle = toggle,
            normalIcon = normalIcon,
            selectedIcon = selected,
            labelText = text,
            normalColor = t.tabNormal,
            selectedColor = t.tabSelected,
        });
        return toggle;
    }

    private static void PlaceIcon(UiObject o, Vector2 size)
    {
        o.Place(new Vector2(0.5f, 1), size, new Vector2(0, -6));
    }
}
