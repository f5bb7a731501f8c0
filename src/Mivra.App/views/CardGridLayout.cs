using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Lays its card children out in the room lists' grid (two columns in the 540 reference, more when wider, centred)
/// and sizes itself to their rows; again whenever its width changes.
/// </summary>
public sealed class CardGridLayout : Component
{
    private float _laidOutWidth = -1;
    private int _laidOutCount = -1;

    public Vector2 Cell { get; set; } = new(255, 255);
    public Vector2 Space { get; set; } = new(10, 10);
    public float Top { get; set; } = 10;

    /// <summary>When set, the parent is sized to this much above the grid plus the grid's height.</summary>
    public float? ParentExtra { get; set; }

    protected override void LateUpdate()
    {
        float width = transform.rect.width;
        if (width == _laidOutWidth && transform.childCount == _laidOutCount) return;
        _laidOutWidth = width;
        _laidOutCount = transform.childCount;
        int columns = RoomsLoader.ColumnsFor(width, Cell.X, Space.X);
        for (int i = 0; i < transform.childCount; i++)
        {
            var t = transform.GetChild(i);
            t.anchorMin = t.anchorMax = new Vector2(0, 1);
            t.pivot = new Vector2(0.5f, 0.5f);
            t.sizeDelta = Cell;
            t.anchoredPosition = RoomsLoader.CellCentre(i, columns, width, Cell, Space, Top);
        }
        int rows = (transform.childCount + columns - 1) / columns;
        float height = Top + rows * (Cell.Y + Space.Y);
        transform.sizeDelta = new Vector2(transform.sizeDelta.X, height);
        if (ParentExtra is { } extra && transform.parent is { } parent)
            parent.sizeDelta = new Vector2(parent.sizeDelta.X, extra + height);
    }
}
