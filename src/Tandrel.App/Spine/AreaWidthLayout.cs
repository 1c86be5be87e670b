using System.Numerics;
using Tandrel.Toolkit;

namespace Tandrel.App.Spine;

/// <summary>
/// Fits a tabbed area to its width: the screens' content is a centred column no wider than
/// <see cref="Theme.contentMaxWidth"/>, and from <see cref="Theme.navigationRailFromWidth"/> on the tabs leave the
/// bottom bar for a navigation rail down the left side, under the header. Refits only when the width changes.
/// </summary>
public sealed class AreaWidthLayout : Component
{
    /// <summary>True while the areas show the navigation rail (the map's default area follows it).</summary>
    public static bool railShown { get; private set; }

    static AreaWidthLayout() => SceneStatics.Register(() => railShown = false);

    public UiObject? tabBar, content;
    public HorizontalLayoutGroup? barRow;
    public Theme theme = Theme.current;

    /// <summary>Height of one tab in the rail.</summary>
    public const float RailTabHeight = 72;

    private float fittedWidth = -1;
    private int fittedTabs = -1;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (tabBar == null || content == null) return;
        var width = gameObject.worldRect.Width;
        int tabs = tabBar.children.Count;
        if (width == fittedWidth && tabs == fittedTabs) return;
        fittedWidth = width;
        fittedTabs = tabs;
        var t = theme;
        bool rail = width >= t.navigationRailFromWidth;
        railShown = rail;
        float left = rail ? t.navigationRailWidth : 0;
        float inset = MathF.Max(0, (width - left - t.contentMaxWidth) / 2);
        content.offsetMin = new Vector2(left + inset, rail ? 0 : t.tabBarHeight);
        content.offsetMax = new Vector2(-inset, -t.headerHeight);

        if (barRow != null) barRow.enabled = !rail;
        if (rail)
        {
            tabBar.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
            tabBar.pivot = new Vector2(0, 0.5f);
            tabBar.offsetMin = Vector2.Zero;
            tabBar.offsetMax = new Vector2(t.navigationRailWidth, -t.headerHeight);
            for (int i = 0; i < tabs; i++)
            {
                var tab = tabBar.children[i];
                tab.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
                tab.pivot = new Vector2(0.5f, 0.5f);
                tab.sizeDelta = new Vector2(t.navigationRailWidth, RailTabHeight);
                tab.anchoredPosition = new Vector2(t.navigationRailWidth / 2, -t.spacing - RailTabHeight * (i + 0.5f));
            }
        }
        else
        {
            tabBar.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
            tabBar.pivot = new Vector2(0.5f, 0);
            tabBar.offsetMin = Vector2.Zero;
            tabBar.offsetMax = new Vector2(0, t.tabBarHeight);
        }
    }
}

/// <summary>Keeps a panel (the map's default area) clear of the tab bar, or of the navigation rail when it shows.</summary>
public sealed class ClearOfTabs : Component
{
    public Theme theme = Theme.current;
    private bool? fittedRail;

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        bool rail = AreaWidthLayout.railShown;
        if (fittedRail == rail) return;
        fittedRail = rail;
        gameObject.offsetMin = rail ? new Vector2(theme.navigationRailWidth, 0) : new Vector2(0, theme.tabBarHeight);
    }
}
