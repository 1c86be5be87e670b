using System.Numerics;
using Tandrel.Toolkit;

namespace Tandrel.App.Layout;

/// <summary>
/// A page that scrolls when its window is too short: as tall as its view, with what is pinned to its foot at the
/// bottom, or taller when the shown card below <see cref="cardTop"/> and the <see cref="below"/> room under it
/// need more, so a short window scrolls instead of laying one part over another.
/// </summary>
internal sealed class ScrollingPage : Component
{
    /// <summary>The cards placed from <see cref="cardTop"/> down; the tallest one shown counts.</summary>
    public UiObject[] cards = [];
    public float cardTop, below;

    /// <summary>A scrolling view filling <paramref name="parent"/> but for <paramref name="bottomInset"/>, and its page.</summary>
    public static ScrollingPage Add(UiObject parent, float bottomInset = 0)
    {
        var view = new UiObject("Body", parent);
        view.Stretch(0, bottomInset, 0, 0);
        var scroll = view.AddComponent<ScrollList>();
        var page = new UiObject("Page", view);
        page.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        page.pivot = new Vector2(0.5f, 1);
        page.offsetMin = Vector2.Zero;
        page.offsetMax = Vector2.Zero;
        scroll.content = page;
        return page.AddComponent<ScrollingPage>();
    }

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var o = gameObject;
        float card = 0;
        foreach (var c in cards)
            if (c.activeInHierarchy) card = MathF.Max(card, c.sizeDelta.Y);
        var height = MathF.Max(o.parentWorldRect.Height, cardTop + card + below);
        if (MathF.Abs(o.sizeDelta.Y - height) > 0.5f) o.sizeDelta = new Vector2(o.sizeDelta.X, height);
    }
}
