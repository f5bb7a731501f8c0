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

/// <summary>Lays its children out left to right in rows of fixed cells, and sizes its own height (plus <see cref="Top"/>) to the rows.</summary>
public sealed class CellFlow : Component
{
    public Vector2 Cell { get; set; } = new(166, 48);
    public float Gap { get; set; } = 8;
    public float Top { get; set; }
    public float Left { get; set; } = 16;
    public int Columns { get; set; } = 3;

    /// <summary>Set with the flow's own height plus <see cref="Top"/> when the flow sizes its parent instead.</summary>
    public bool SizeParent { get; set; }

    private int _count = -1;

    protected override void LateUpdate()
    {
        if (transform.childCount == _count) return;
        _count = transform.childCount;
        for (int i = 0; i < _count; i++)
        {
            var t = transform.GetChild(i);
            t.anchorMin = t.anchorMax = t.pivot = new Vector2(0, 1);
            t.sizeDelta = Cell;
            t.anchoredPosition = new Vector2(Left + i % Columns * (Cell.X + Gap), -(i / Columns) * (Cell.Y + Gap));
        }
        float height = (_count + Columns - 1) / Columns * (Cell.Y + Gap);
        var target = SizeParent && transform.parent != null ? transform.parent : transform;
        target.sizeDelta = new Vector2(target.sizeDelta.X, Top + height);
        if (SizeParent) transform.sizeDelta = new Vector2(transform.sizeDelta.X, height);
    }
}
