using System.Globalization;
using Tandrel.Toolkit;

namespace Tandrel.App.Admin;

/// <summary>
/// A list that can grow to thousands of entries, shown one page at a time: only the rows of the shown page exist,
/// each a copy of the row template under the parent. The page bar (a label and two buttons) follows the page.
/// </summary>
public sealed class PagedRows<TItem, TRow> where TRow : Component
{
    private readonly List<TItem> items = new();

    public TRow? template;
    public UiObject? parent;
    /// <summary>Fills a new row with its entry.</summary>
    public Action<TRow, TItem> fill = (_, _) => { };
    public int pageSize = 50;
    public Label? pageLabel;
    public Button? previousButton, nextButton;
    /// <summary>Shown while the list holds nothing.</summary>
    public UiObject? emptyObject;
    /// <summary>Scrolled back to the start when the page changes.</summary>
    public ScrollList? scroll;

    /// <summary>The rows shown (those of the current page).</summary>
    public List<TRow> rows { get; } = new();
    public IReadOnlyList<TItem> all => items;
    public int page { get; private set; }
    public int pageCount => Math.Max(1, (items.Count + pageSize - 1) / pageSize);

    /// <summary>Destroys every row and forgets every entry.</summary>
    public void Clear()
    {
        items.Clear();
        page = 0;
        Show();
    }

    /// <summary>Appends entries (in order) and shows the current page again.</summary>
    public void AddRange(IEnumerable<TItem> entries)
    {
        items.AddRange(entries);
        Show();
    }

    public void NextPage() => GoTo(page + 1);

    public void PreviousPage() => GoTo(page - 1);

    public void GoTo(int number)
    {
        var clamped = Math.Clamp(number, 0, pageCount - 1);
        if (clamped == page) return;
        page = clamped;
        Show();
        scroll?.ScrollToStart();
    }

    private static string N(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    private void Show()
    {
        foreach (var row in rows) UiObject.Destroy(row.gameObject);
        rows.Clear();
        page = Math.Clamp(page, 0, pageCount - 1);
        if (template != null && parent != null)
        {
            var first = page * pageSize;
            for (int i = first; i < Math.Min(items.Count, first + pageSize); i++)
            {
                var row = UiObject.Instantiate(template, parent);
                row.gameObject.SetActive(true);
                fill(row, items[i]);
                rows.Add(row);
            }
        }
        emptyObject?.SetActive(items.Count == 0);
        if (pageLabel != null)
            pageLabel.text = items.Count == 0 ? "" :
                $"{N(page * pageSize + 1)}–{N(Math.Min(items.Count, (page + 1) * pageSize))} of {N(items.Count)}";
        if (previousButton != null) previousButton.interactable = page > 0;
        if (nextButton != null) nextButton.interactable = page < pageCount - 1;
    }
}
