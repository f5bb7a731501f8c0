using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// Base of the layout groups: places the active children (those not ignoring layout) inside the rectangle minus
/// <see cref="padding"/>, aligned by <see cref="childAlignment"/>, and reports the size it needs as a layout element.
/// Children are anchored to the top-left corner of the group.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private readonly float[] _min = new float[2], _preferred = new float[2], _flexible = new float[2];
    protected readonly List<RectTransform> rectChildren = new();

    public RectOffset padding { get; set; }
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    public float minWidth => _min[0];
    public float preferredWidth => _preferred[0];
    public float flexibleWidth => _flexible[0];
    public float minHeight => _min[1];
    public float preferredHeight => _preferred[1];
    public float flexibleHeight => _flexible[1];
    public int layoutPriority => 0;

    protected internal override void OnEnable() => LayoutRebuilder.Register(this);
    protected internal override void OnDisable() => LayoutRebuilder.Unregister(this);

    int ILayoutController.order => 1;
    void ILayoutController.CalculateHorizontal() => CalculateLayoutInputHorizontal();
    void ILayoutController.CalculateVertical() => CalculateLayoutInputVertical();
    void ILayoutController.SetHorizontal() => SetLayoutHorizontal();
    void ILayoutController.SetVertical() => SetLayoutVertical();

    /// <summary>Collects the children that take part; subclasses then compute their horizontal needs.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (LayoutUtility.TakesPart(children[i])) rectChildren.Add(children[i]);
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _min[axis] = totalMin;
        _preferred[axis] = totalPreferred;
        _flexible[axis] = totalFlexible;
    }

    protected float GetTotalMinSize(int axis) => _min[axis];
    protected float GetTotalPreferredSize(int axis) => _preferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _flexible[axis];

    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Where the children start so that <paramref name="requiredSpaceWithoutPadding"/> sits aligned in the rect.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = axis == 0 ? transform.rect.width : transform.rect.height;
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Puts a child <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge, with its size along that axis.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        PinTopLeft(child);
        var sd = child.sizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        if (sd != child.sizeDelta) child.sizeDelta = sd;
        Place(child, axis, pos, size);
    }

    /// <summary>Puts a child <paramref name="pos"/> from the left or top edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos)
    {
        PinTopLeft(child);
        Place(child, axis, pos, axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y);
    }

    private static void PinTopLeft(RectTransform child)
    {
        var up = new Vector2(0, 1);
        if (child.anchorMin != up) child.anchorMin = up;
        if (child.anchorMax != up) child.anchorMax = up;
    }

    private static void Place(RectTransform child, int axis, float pos, float size)
    {
        var ap = child.anchoredPosition;
        var pivot = child.pivot;
        if (axis == 0) ap.X = pos + size * pivot.X;
        else ap.Y = -pos - size * (1f - pivot.Y);
        if (ap != child.anchoredPosition) child.anchoredPosition = ap;
    }
}
