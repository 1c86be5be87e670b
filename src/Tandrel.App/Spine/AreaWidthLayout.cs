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

    /// <summary>The smallest size the tab labels step down to before a label is shortened with "…".</summary>
    public const float MinLabelSize = 10;

    /// <summary>The room kept free between two tab labels.</summary>
    public const float LabelGap = 4;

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
        FitLabels(width, rail);
    }

    /// <summary>
    /// Gives every tab label its whole text: one size for all labels, the caption size or as little smaller as
    /// needed. In the bar a label may run past its own tab into the room its neighbours' shorter labels leave
    /// (tabs keep equal widths, so the icons stay evenly spaced); in the rail each label has its tab's width.
    /// Below <see cref="MinLabelSize"/> the labels keep that size and the longest end with "…".
    /// </summary>
    private void FitLabels(float width, bool rail)
    {
        if (tabBar == null) return;
        var tabs = tabBar.children;
        int n = tabs.Count;
        if (n == 0) return;
        var labels = new Label?[n];
        for (int i = 0; i < n; i++) labels[i] = tabs[i].GetComponent<Controls.ToggleLook>()?.labelText;
        float tab = rail ? theme.navigationRailWidth : width / n;
        float size = theme.fontSizeCaption;
        var widths = new float[n];
        for (; ; size -= 0.5f)
        {
            for (int i = 0; i < n; i++) widths[i] = LabelWidth(labels[i], size);
            if (size <= MinLabelSize || (rail ? FitsRail(widths, tab) : FitsBar(widths, tab, width))) break;
        }
        size = MathF.Max(size, MinLabelSize);
        var room = rail ? null : BarRoom(widths, tab, width);
        for (int i = 0; i < n; i++)
        {
            var label = labels[i];
            if (label == null) continue;
            label.fontSize = size;
            var o = label.gameObject;
            if (rail)
            {
                o.sizeDelta = new Vector2(-LabelGap, o.sizeDelta.Y);
                o.anchoredPosition = new Vector2(0, o.anchoredPosition.Y);
                continue;
            }
            var (left, right) = room![i];
            float centre = (i + 0.5f) * tab;
            o.sizeDelta = new Vector2(right - left - tab, o.sizeDelta.Y);
            o.anchoredPosition = new Vector2((left + right) / 2 - centre, o.anchoredPosition.Y);
        }
    }

    private static float LabelWidth(Label? label, float size)
    {
        if (label == null) return 0;
        float before = label.fontSize;
        label.fontSize = size;
        float w = label.PreferredWidth();
        label.fontSize = before;
        return w;
    }

    private static bool FitsRail(float[] widths, float tab)
    {
        foreach (var w in widths) if (w > tab - LabelGap) return false;
        return true;
    }

    // Each label centred on its tab, kept inside the bar; they fit when no two come closer than the gap.
    private static bool FitsBar(float[] widths, float tab, float width)
    {
        float previousRight = -LabelGap;
        for (int i = 0; i < widths.Length; i++)
        {
            var (left, right) = Centred(widths[i], i, tab, width);
            if (left < previousRight + LabelGap) return false;
            previousRight = right;
        }
        return true;
    }

    private static (float left, float right) Centred(float w, int i, float tab, float width)
    {
        float edge = LabelGap / 2;
        float left = Math.Clamp((i + 0.5f) * tab - w / 2, edge, MathF.Max(edge, width - edge - w));
        return (left, left + w);
    }

    // The span each label takes: its text's width centred on its tab when the labels fit, else its tab less the
    // gap (the label shortens itself with "…").
    private static (float left, float right)[] BarRoom(float[] widths, float tab, float width)
    {
        var room = new (float, float)[widths.Length];
        bool fits = FitsBar(widths, tab, width);
        for (int i = 0; i < widths.Length; i++)
        {
            if (fits) room[i] = Centred(widths[i], i, tab, width);
            else room[i] = (i * tab + LabelGap / 2, (i + 1) * tab - LabelGap / 2);
        }
        return room;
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
