using Mivra.Engine;

namespace Mivra.App.Chat;

/// <summary>
/// The selection's highlight behind one row's text: a rectangle per wrapped line the selection covers, in the
/// text's own rect (it lies under the label, with the same rect).
/// </summary>
public sealed class ChatSelectionMarks : Graphic
{
    public static readonly Color Highlight = new(0.35f, 0.6f, 1f, 0.45f);

    private readonly List<Rect> _rects = new();

    public IReadOnlyList<Rect> Rects => _rects;

    protected override void Awake()
    {
        color = Highlight;
        raycastTarget = false;
    }

    public void Clear()
    {
        if (_rects.Count == 0) return;
        _rects.Clear();
        SetDirty();
    }

    /// <summary>Replaces the rectangles with <paramref name="rects"/> (local to the text's rect, y up).</summary>
    public void Set(List<Rect> rects)
    {
        if (rects.Count == _rects.Count)
        {
            bool same = true;
            for (int i = 0; i < rects.Count && same; i++) same = rects[i] == _rects[i];
            if (same) return;
        }
        _rects.Clear();
        _rects.AddRange(rects);
        SetDirty();
    }

    protected override void Draw(DrawContext ctx)
    {
        var whole = new Rect(0, 0, 1, 1);
        foreach (var r in _rects) ctx.DrawRect(transform, r, null, whole, color);
    }
}
