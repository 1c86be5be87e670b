using System.Numerics;

namespace Tandrel.Toolkit;

/// <summary>
/// Places the shown children in a grid of equal cells, row by row from the top-left, with a fixed number of
/// columns (e.g. the seven days of a month calendar). With <see cref="stretchCells"/> the cells share the
/// width evenly instead of using <see cref="cellSize"/>'s width.
/// </summary>
public sealed class GridLayoutGroup : Component, ILayoutGroup, ILayoutElement
{
    public Padding padding;
    public Vector2 cellSize = new(40, 40);
    public Vector2 spacing;
    public int columns = 7;
    public bool stretchCells;

    private readonly List<UiObject> items = new();

    private void Collect()
    {
        items.Clear();
        var children = gameObject.children;
        for (int i = 0; i < children.Count; i++)
            if (LayoutEngine.Participates(children[i])) items.Add(children[i]);
    }

    private float CellWidth(float width)
    {
        int cols = Math.Max(1, columns);
        return stretchCells ? MathF.Max(0, (width - padding.horizontal - spacing.X * (cols - 1)) / cols) : cellSize.X;
    }

    public void Arrange(Rect rect)
    {
        Collect();
        int cols = Math.Max(1, columns);
        float w = CellWidth(rect.Width), h = cellSize.Y;
        var corner = new Vector2(0, 1);
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            int row = i / cols, col = i % cols;
            float left = padding.left + col * (w + spacing.X);
            float top = padding.top + row * (h + spacing.Y);
            c.SetAnchors(corner, corner);
            c.sizeDelta = new Vector2(w, h);
            c.anchoredPosition = new Vector2(left + c.pivot.X * w, -top - (1 - c.pivot.Y) * h);
        }
    }

    public float PreferredWidth()
    {
        int cols = Math.Max(1, columns);
        return padding.horizontal + cols * cellSize.X + (cols - 1) * spacing.X;
    }

    public float PreferredHeight(float width)
    {
        Collect();
        int rows = (items.Count + Math.Max(1, columns) - 1) / Math.Max(1, columns);
        return padding.vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
    }
}
