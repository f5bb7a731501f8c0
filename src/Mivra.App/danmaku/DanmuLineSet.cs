using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Danmaku;

/// <summary>
/// What both layouts keep about their lines: the area's geometry (start x on the right border, final x on the
/// left, the vertical range, how many lines of the line height fit), the last item placed on each line, and the
/// pool of idle items. The layouts differ only in how they choose a line.
/// </summary>
public sealed class DanmuLineSet<TItem> where TItem : Component, IDanmuLineItem
{
    private Vector2 _measuredSize = new(float.NaN);
    private float _areaHeight;

    /// <summary>The last item placed on each line, by line (line 0 is the lowest).</summary>
    public readonly Dictionary<int, TItem> Last = new();

    public float StartX { get; private set; }
    public float FinalX { get; private set; }
    public Vector2 YRange { get; private set; }
    public float LineHeight { get; set; }
    public int LineCount { get; private set; }

    /// <summary>The area was measured, and has since changed size.</summary>
    public bool SizeChanged(Vector2 size) => LineHeight > 0f && size != _measuredSize;

    /// <summary>Start x, final x, the vertical range and the line count from <paramref name="size"/> (the line height kept).</summary>
    public void Measure(Vector2 size)
    {
        _measuredSize = size;
        _areaHeight = size.Y;
        StartX = size.X * 0.5f;
        FinalX = size.X * -0.5f;
        YRange = new Vector2(-size.Y * 0.5f, size.Y * 0.5f);
        LineCount = DanmuLines.LineCount(size.Y, LineHeight);
    }

    /// <summary>Whether <paramref name="line"/> can take an item now (nothing on it, or its last item hidden or fully shown).</summary>
    public bool IsFree(int line) => !Last.TryGetValue(line, out var last) || DanmuLines.IsFree(last);

    /// <summary>Whether any line can take an item now.</summary>
    public bool AnyFree()
    {
        for (int i = 0; i < LineCount; i++) if (IsFree(i)) return true;
        return false;
    }

    /// <summary>
    /// Whether <paramref name="incoming"/> would catch up with the line's last item (a hidden one is never caught),
    /// and by how much (see <see cref="DanmuLines.CanCatchUp"/>).
    /// </summary>
    public bool CatchesUp(int line, TItem incoming, out float ratio)
    {
        ratio = 0f;
        return Last.TryGetValue(line, out var last) && !last.IsHide
            && DanmuLines.CanCatchUp(last, incoming, StartX, FinalX, out ratio);
    }

    /// <summary>
    /// A reused item still registered as the last of a line is taken off it before it is placed anew (after a
    /// change of line height it may stand for several lines).
    /// </summary>
    public void Forget(TItem item)
    {
        int line = item.ArrangeLineSlotIndex;
        if (line >= 0 && Last.TryGetValue(line, out var registered) && ReferenceEquals(registered, item)) Last.Remove(line);
        if (!_reassigned) return;
        List<int>? stale = null;
        foreach (var (l, last) in Last) if (ReferenceEquals(last, item)) (stale ??= new()).Add(l);
        if (stale != null) foreach (var l in stale) Last.Remove(l);
    }

    private bool _reassigned;

    /// <summary>
    /// The line height changed while <paramref name="flying"/> items are on screen at their old heights: each line
    /// of the new pitch takes as its last item the flying one that covers it whose right edge is furthest right
    /// (the one a new item on that line must not run into). The items themselves do not move.
    /// </summary>
    public void Reassign(IEnumerable<TItem> flying)
    {
        Last.Clear();
        _reassigned = true;
        if (LineCount <= 0 || !(LineHeight > 0f)) return;
        foreach (var item in flying)
        {
            var rt = item.transform;
            float y = rt.anchoredPosition.Y, half = rt.sizeDelta.Y * 0.5f;
            // Lines whose band [i h - H/2, (i + 1) h - H/2] meets the item's band [y - half, y + half].
            int first = Math.Max(0, (int)MathF.Floor((y - half + _areaHeight * 0.5f) / LineHeight));
            int last = Math.Min(LineCount - 1, (int)MathF.Ceiling((y + half + _areaHeight * 0.5f) / LineHeight) - 1);
            for (int i = first; i <= last; i++)
                if (!Last.TryGetValue(i, out var current) || current.X + current.Width < item.X + item.Width) Last[i] = item;
        }
    }

    /// <summary>Starts <paramref name="item"/> at the right border on <paramref name="line"/> and makes it the line's last.</summary>
    public void Place(TItem item, int line)
    {
        item.Fire(StartX, DanmuLines.LineY(line, LineHeight, _areaHeight));
        item.ArrangeLineSlotIndex = line;
        Last[line] = item;
    }

    /// <summary>The oldest idle item still alive, moved under <paramref name="area"/> and drawn last; null when none is left.</summary>
    public static TItem? TakePooled(Queue<TItem> pool, RectTransform area)
    {
        while (pool.Count > 0)
        {
            var pooled = pool.Dequeue();
            if (!pooled.IsAlive()) continue;
            if (pooled.transform.parent != area) pooled.transform.SetParent(area, false);
            pooled.transform.SetAsLastSibling();
            return pooled;
        }
        return null;
    }

    /// <summary>
    /// At most every <paramref name="interval"/> seconds of real time: destroys the idle items beyond the
    /// <paramref name="live"/> number shown, oldest first.
    /// </summary>
    public static void TrimPool(Queue<TItem> pool, int live, ref float lastTrim, float interval)
    {
        float now = Mivra.Engine.Time.realtimeSinceStartup;
        if (now - lastTrim <= interval) return;
        int surplus = pool.Count - live;
        for (int i = 0; i < surplus; i++)
        {
            var item = pool.Dequeue();
            if (item.IsAlive()) Component.Destroy(item.gameObject);
        }
        lastTrim = now;
    }
}
