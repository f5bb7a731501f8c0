namespace Mivra.Engine;

/// <summary>
/// Something that asks for a size in a layout: text (its preferred size from measuring), a layout group (from its
/// children), a <see cref="LayoutElement"/> (set by hand). A negative value means "no opinion". Among the elements
/// of one object, the highest <see cref="layoutPriority"/> that has an opinion wins, the larger value on a tie.
/// </summary>
public interface ILayoutElement
{
    float minWidth => -1;
    float preferredWidth { get; }
    float flexibleWidth => -1;
    float minHeight => -1;
    float preferredHeight { get; }
    float flexibleHeight => -1;
    int layoutPriority => 0;

    /// <summary>Called before the widths are read, deepest objects first.</summary>
    void CalculateLayoutInputHorizontal() { }
    /// <summary>Called before the heights are read (after widths were set), deepest objects first.</summary>
    void CalculateLayoutInputVertical() { }
}

/// <summary>An element that layout groups skip, leaving its rectangle alone.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

/// <summary>Reads the combined layout sizes of an object's elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Property(rect, 0, 0f);
    public static float GetMinHeight(RectTransform rect) => Property(rect, 3, 0f);
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Property(rect, 0, 0f), Property(rect, 1, 0f));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Property(rect, 3, 0f), Property(rect, 4, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => Property(rect, 2, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Property(rect, 5, 0f);

    private static float Read(ILayoutElement e, int which) => which switch
    {
        0 => e.minWidth, 1 => e.preferredWidth, 2 => e.flexibleWidth,
        3 => e.minHeight, 4 => e.preferredHeight, _ => e.flexibleHeight,
    };

    private static float Property(RectTransform rect, int which, float fallback)
    {
        float value = fallback;
        int best = int.MinValue;
        var comps = rect.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].isActiveAndEnabled) continue;
            int priority = e.layoutPriority;
            if (priority < best) continue;
            float v = Read(e, which);
            if (v < 0 || float.IsNaN(v)) continue;
            if (priority > best) { best = priority; value = v; }
            else if (v > value) value = v;
        }
        return value;
    }

    /// <summary>Whether a layout group places this child.</summary>
    internal static bool TakesPart(RectTransform child)
    {
        if (!child.gameObject.activeInHierarchy) return false;
        var comps = child.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { ignoreLayout: true } && comps[i].isActiveAndEnabled) return false;
        return true;
    }
}
