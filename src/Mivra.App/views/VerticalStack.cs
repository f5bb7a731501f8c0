using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>Stacks its active children top-down by their heights, with a gap, and sizes itself to them; again when one changes.</summary>
public sealed class VerticalStack : Component
{
    public float Gap { get; set; } = 8;

    protected override void LateUpdate()
    {
        float y = 0;
        foreach (var child in transform.Children)
        {
            if (!child.gameObject.activeSelf) continue;
            child.anchorMin = new Vector2(0, 1);
            child.anchorMax = new Vector2(1, 1);
            child.pivot = new Vector2(0.5f, 1);
            var at = new Vector2(0, -y);
            if (child.anchoredPosition != at) child.anchoredPosition = at;
            y += child.sizeDelta.Y + Gap;
        }
        if (transform.sizeDelta.Y != y) transform.sizeDelta = new Vector2(transform.sizeDelta.X, y);
    }
}

/// <summary>
/// Lays its children out left to right in rows of fixed cells, and sizes its own height (plus <see cref="Top"/>) to
/// the rows. With <see cref="FitColumns"/> a row holds as many cells as its width takes (never fewer than
/// <see cref="Columns"/>) and the cells widen to share what is left, laid out again when the width changes, so a
/// wide window is filled rather than left empty.
/// </summary>
public sealed class CellFlow : Component
{
    public Vector2 Cell { get; set; } = new(166, 48);
    public float Gap { get; set; } = 8;
    public float Top { get; set; }
    public float Left { get; set; } = 16;
    public int Columns { get; set; } = 3;

    /// <summary>Takes as many columns as fit the flow's width, at least <see cref="Columns"/>.</summary>
    public bool FitColumns { get; set; }

    /// <summary>Set with the flow's own height plus <see cref="Top"/> when the flow sizes its parent instead.</summary>
    public bool SizeParent { get; set; }

    /// <summary>The columns of the last layout.</summary>
    public int ColumnsShown { get; private set; }

    private int _count = -1;
    private Vector2 _cell;

    /// <summary>The columns a width of <paramref name="width"/> holds: cells of <see cref="Cell"/> with gaps, after <see cref="Left"/> on both sides.</summary>
    public int ColumnsFor(float width) =>
        FitColumns ? Math.Max(Columns, (int)MathF.Floor((width - 2 * Left + Gap) / (Cell.X + Gap))) : Columns;

    protected override void LateUpdate()
    {
        float width = transform.rect.width;
        int columns = ColumnsFor(width);
        // Fitted columns share what is left over, so the rows reach the right edge as they start at the left.
        var cell = FitColumns ? new Vector2(MathF.Max(Cell.X, (width - 2 * Left - (columns - 1) * Gap) / columns), Cell.Y) : Cell;
        if (transform.childCount == _count && columns == ColumnsShown && cell == _cell) return;
        _count = transform.childCount;
        ColumnsShown = columns;
        _cell = cell;
        for (int i = 0; i < _count; i++)
        {
            var t = transform.GetChild(i);
            t.anchorMin = t.anchorMax = t.pivot = new Vector2(0, 1);
            t.sizeDelta = cell;
            t.anchoredPosition = new Vector2(Left + i % columns * (cell.X + Gap), -(i / columns) * (cell.Y + Gap));
        }
        float height = (_count + columns - 1) / columns * (Cell.Y + Gap);
        var target = SizeParent && transform.parent != null ? transform.parent : transform;
        target.sizeDelta = new Vector2(target.sizeDelta.X, Top + height);
        if (SizeParent) transform.sizeDelta = new Vector2(transform.sizeDelta.X, height);
    }
}
