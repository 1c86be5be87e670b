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

    /// <summary>Width of the pill behind a tab's icon (selected, hovered) when the tab has room for it.</summary>
    public const float PillWidth = 56;
    private static readonly string[] PillNames = ["SelectedIcon", "HoverPill"];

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
    /// (tabs keep equal widths, so the icons stay evenly spaced); at <see cref="MinLabelSize"/> labels may also
    /// move off their tab's centre to make room, and only when even that fails do the longest end with "…". In
    /// the rail each label has its tab's width.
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
        var widths = new float[n];
        float[]? lefts = null;
        float size = theme.fontSizeCaption;
        for (; ; size -= 0.5f)
        {
            size = MathF.Max(size, MinLabelSize);
            for (int i = 0; i < n; i++) widths[i] = LabelWidth(labels[i], size);
            bool last = size <= MinLabelSize;
            if (rail ? FitsRail(widths, tab) : (lefts = Place(widths, tab, width, pushApart: last)) != null) break;
            if (last) break;
        }
        // the pills behind the icons stay inside their tab when tabs are narrow
        float pill = MathF.Min(PillWidth, tab - LabelGap);
        foreach (var t in tabs)
            foreach (var name in PillNames)
                if (t.Find(name) is { } o) o.sizeDelta = new Vector2(pill, o.sizeDelta.Y);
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
            // the labels' own spans, or, when they cannot all be whole, each its tab less the gap
            float left = lefts != null ? lefts[i] : i * tab + LabelGap / 2;
            float right = lefts != null ? left + widths[i] : (i + 1) * tab - LabelGap / 2;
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

    /// <summary>
    /// The left edges of the labels in the bar, each centred on its tab and kept inside the bar, or null when two
    /// would come closer than the gap. With <paramref name="pushApart"/> labels that collide move apart (to the
    /// right, then back left from the bar's end) and null means they do not fit side by side at all.
    /// </summary>
    internal static float[]? Place(float[] widths, float tab, float width, bool pushApart)
    {
        int n = widths.Length;
        float edge = LabelGap / 2;
        var lefts = new float[n];
        for (int i = 0; i < n; i++)
            lefts[i] = Math.Clamp((i + 0.5f) * tab - widths[i] / 2, edge, MathF.Max(edge, width - edge - widths[i]));
        if (!pushApart) return Apart(lefts, widths) ? lefts : null;
        for (int i = 1; i < n; i++)
            lefts[i] = MathF.Max(lefts[i], lefts[i - 1] + widths[i - 1] + LabelGap);
        float limit = width - edge;
        for (int i = n - 1; i >= 0; i--)
        {
            lefts[i] = MathF.Min(lefts[i], limit - widths[i]);
            limit = lefts[i] - LabelGap;
        }
        return lefts[0] >= edge - 0.01f && Apart(lefts, widths) ? lefts : null;
    }

    private static bool Apart(float[] lefts, float[] widths)
    {
        for (int i = 1; i < lefts.Length; i++)
            if (lefts[i] < lefts[i - 1] + widths[i - 1] + LabelGap - 0.01f) return false;
        return true;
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
