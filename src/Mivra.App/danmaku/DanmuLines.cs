namespace Mivra.App.Danmaku;

/// <summary>What the line choice needs to know of a danmaku on screen (both item kinds provide it).</summary>
public interface IDanmuLineItem
{
    /// <summary>Width of the item in area units.</summary>
    float Width { get; }

    /// <summary>Nominal speed in units per second.</summary>
    float V { get; }

    /// <summary>The speed it moves at, units per second (the nominal one unless a cap holds it back).</summary>
    float Speed { get; }

    /// <summary>Current x of the left edge.</summary>
    float X { get; }

    /// <summary>The right edge has moved left of the start x: the line can take the next item.</summary>
    bool IsAllShow { get; }

    /// <summary>Back in the pool.</summary>
    bool IsHide { get; }

    /// <summary>The line the item was last placed on (-1 before its first placement).</summary>
    int ArrangeLineSlotIndex { get; set; }

    /// <summary>Puts the item at (<paramref name="startX"/>, <paramref name="y"/>) and starts it moving.</summary>
    void Fire(float startX, float y);
}

/// <summary>
/// The line arithmetic both layouts share. Geometry is area-local: the start x <c>S</c> is the right border and
/// the final x <c>F</c> the left border.
/// </summary>
public static class DanmuLines
{
    /// <summary>
    /// Whether <paramref name="incoming"/>, started now at <paramref name="startX"/>, would reach the right edge of
    /// <paramref name="last"/> (the line's last item) before that edge leaves the area, and by how much as a
    /// share of the area's width (<paramref name="ratio"/>, 0 when it cannot catch up). The speeds are those the
    /// items move at, so a capped item is judged by where it will really be.
    /// </summary>
    public static bool CanCatchUp(IDanmuLineItem last, IDanmuLineItem incoming, float startX, float finalX, out float ratio)
    {
        ratio = 0f;
        float vLast = last.Speed, vIn = incoming.Speed;
        if (vIn < vLast || vLast <= 0f) return false;
        float tail = last.X + last.Width;
        float t = (tail - finalX) / vLast;
        float gain = t * (vIn - vLast);
        float gap = startX - tail;
        float span = startX - finalX;
        ratio = span > 0f ? (gain - gap) / span : 0f;
        return gain > gap;
    }

    /// <summary>A line is free when nothing is registered on it, or its last item is hidden or fully shown.</summary>
    public static bool IsFree(IDanmuLineItem? last) => last == null || last.IsHide || last.IsAllShow;

    /// <summary>Vertical centre of line <paramref name="line"/> (line 0 is the lowest) in an area of height <paramref name="areaHeight"/>.</summary>
    public static float LineY(int line, float lineHeight, float areaHeight) =>
        line * lineHeight + lineHeight * 0.5f - areaHeight * 0.5f;

    /// <summary>
    /// The crossing time to use for a set <paramref name="time"/>: a time of zero, a negative or a non-number would
    /// make items stand still or run backwards and never leave, so such a value gives <paramref name="fallback"/>.
    /// </summary>
    public static float UsableCrossingTime(float time, float fallback) => float.IsFinite(time) && time > 0.05f ? time : fallback;

    /// <summary>How many whole lines of <paramref name="lineHeight"/> fit into <paramref name="areaHeight"/>.</summary>
    public static int LineCount(float areaHeight, float lineHeight)
    {
        if (!(lineHeight > 0f) || !float.IsFinite(areaHeight) || areaHeight <= 0f) return 0;
        float n = areaHeight / lineHeight;
        return n >= int.MaxValue ? int.MaxValue : (int)n;
    }
}
