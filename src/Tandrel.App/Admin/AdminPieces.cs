using System.Numerics;
using Tandrel.App.Layout;
using Tandrel.Toolkit;

namespace Tandrel.App.Admin;

// Pieces the operator tools' layouts share: lists with a page bar, spinners, row lines and the centred dialog.
internal static class AdminPieces
{
    public const float BarHeight = 44;

    /// <summary>A scrolling stack of rows between <paramref name="top"/> and <paramref name="bottom"/>, with its empty state.</summary>
    public static (UiObject view, UiObject stack, ScrollList scroll, UiObject empty) ListView(UiObject content, string name, float top, float bottom,
        string emptyTitle, string emptyBody)
    {
        var t = Theme.current;
        var view = ScenePieces.Panel(content, name, 0, bottom, 0, top);
        var scroll = view.AddComponent<ScrollList>();
        var stack = ScenePieces.TopStack(view, "Rows", t.spacing);
        scroll.content = stack;
        var empty = Kit.EmptyState(view, "Empty", emptyTitle, emptyBody, t.padding / 2);
        empty.SetActive(false);
        return (view, stack, scroll, empty);
    }

    /// <summary>
    /// A paged list of rows: its scrolling view between <paramref name="top"/> and <paramref name="bottom"/> with
    /// the empty state, the page bar <paramref name="barName"/> under it, both wired to <paramref name="rows"/>
    /// (page buttons off until a page is filled) and the reload button to <paramref name="reload"/>.
    /// </summary>
    public static (UiObject view, UiObject stack, UiObject bar) PagedList<TItem, TRow>(UiObject content, string name, string barName,
        float top, float bottom, PagedRows<TItem, TRow> rows, string emptyTitle, string emptyBody, int pageSize, Action reload)
        where TRow : Component
    {
        var (view, stack, scroll, empty) = ListView(content, name, top, bottom, emptyTitle, emptyBody);
        var (label, previous, next, reloadButton) = PageBar(content, barName);
        (rows.parent, rows.scroll, rows.emptyObject, rows.pageLabel, rows.previousButton, rows.nextButton, rows.pageSize) =
            (stack, scroll, empty, label, previous, next, pageSize);
        previous.onClick.AddListener(rows.PreviousPage);
        next.onClick.AddListener(rows.NextPage);
        reloadButton.onClick.AddListener(reload);
        previous.interactable = false;
        next.interactable = false;
        return (view, stack, label.gameObject.parent!.parent!);
    }

    /// <summary>A bar pinned to the bottom: previous page, "1–50 of 120", next page, and a reload button.</summary>
    public static (Label label, Button previous, Button next, Button reload) PageBar(UiObject content, string name)
    {
        var t = Theme.current;
        var bar = ScenePieces.BottomStrip(content, name, BarHeight + 2 * t.padding);
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        row.padding = Padding.All(t.padding);
        row.spacing = t.spacing;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = true;
        var previous = Kit.Button(bar, "PreviousButton", "", ButtonKind.Secondary, BarHeight, glyph: "chevron-left");
        previous.gameObject.GetComponent<LayoutElement>()!.preferredWidth = 64;
        var labelObject = new UiObject("Page", bar);
        var e = labelObject.AddComponent<LayoutElement>();
        e.flexibleWidth = 1;
        var label = ScenePieces.Text(labelObject, "Label", "", t.fontSizeCaption + 1, bold: true, color: t.textSecondary, alignment: Alignment.Center);
        label.gameObject.Stretch();
        var next = Kit.Button(bar, "NextButton", "", ButtonKind.Secondary, BarHeight, glyph: "chevron-right");
        next.gameObject.GetComponent<LayoutElement>()!.preferredWidth = 64;
        var reload = Kit.Button(bar, "ReloadButton", "Reload", ButtonKind.Primary, BarHeight, glyph: "refresh");
        reload.gameObject.GetComponent<LayoutElement>()!.preferredWidth = 128;
        return (label, previous, next, reload);
    }

    public static UiObject Spinner(UiObject parent)
    {
        var t = Theme.current;
        var loading = new UiObject("Loading", parent);
        loading.Place(new Vector2(0.5f, 0.5f), new Vector2(48, 48));
        var spinner = loading.AddComponent<Spinner>();
        spinner.radius = 16;
        spinner.thickness = 4;
        spinner.color = t.primary;
        loading.SetActive(false);
        return loading;
    }

    /// <summary>
    /// A row card template (hidden), its first line "#id" and a bold title beside it that wraps in the width left;
    /// without <paramref name="withId"/> the title takes the whole line (and the id label is null).
    /// </summary>
    public static (UiObject card, Label? id, Label title) RowCard(UiObject parent, string name, bool withId = true)
    {
        var t = Theme.current;
        var card = Kit.Card(parent, name);
        var top = new UiObject("TopLine", card);
        var line = top.AddComponent<HorizontalLayoutGroup>();
        line.padding = new Padding(0, 0, 1, 1);
        line.spacing = 4;
        line.childForceExpandWidth = false;
        line.centreOnFirstLine = true;
        Label? id = null;
        if (withId)
        {
            id = ScenePieces.Text(top, "Id", "", t.fontSizeCaption + 1, bold: true, color: t.primary);
            id.richText = false;
            id.gameObject.AddComponent<LayoutElement>().preferredWidth = 72;
        }
        var title = Kit.Paragraph(top, "Title", "", t.fontSizeBody + 1, bold: true, t.text);
        title.richText = false;
        title.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        return (card, id, title);
    }

    /// <summary>A one-line caption and value in a row card.</summary>
    public static Label Line(UiObject card, string name, string caption)
    {
        var t = Theme.current;
        var o = new UiObject(name, card);
        o.AddComponent<LayoutElement>().preferredHeight = 20;
        ScenePieces.Text(o, "Caption", caption, t.fontSizeCaption, bold: true, color: t.textSecondary).gameObject.Stretch(0, 0, 0, 0);
        var value = ScenePieces.Text(o, "Value", "", t.fontSizeCaption + 1, color: t.text);
        value.richText = false;
        value.gameObject.Stretch(96, 0, 0, 0);
        return value;
    }

    /// <summary>A wrapping grey text in a row card (descriptions, comments).</summary>
    public static Label Body(UiObject card, string name)
    {
        var t = Theme.current;
        var label = Kit.Paragraph(card, name, "", t.fontSizeBody, bold: false, t.textSecondary);
        label.richText = false;
        return label;
    }

    /// <summary>A quiet button at the right end of a row card.</summary>
    public static Button RowButton(UiObject card, string name, string text, string glyph)
    {
        var actions = new UiObject(name + "Row", card);
        actions.AddComponent<LayoutElement>().preferredHeight = 36;
        var row = actions.AddComponent<HorizontalLayoutGroup>();
        row.childAlignment = Alignment.Right;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = true;
        var button = Kit.Button(actions, name, text, ButtonKind.Text, glyph: glyph);
        button.gameObject.GetComponent<LayoutElement>()!.preferredWidth = 132;
        return button;
    }
}
