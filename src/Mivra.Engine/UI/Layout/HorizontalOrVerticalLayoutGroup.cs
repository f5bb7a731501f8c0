/*
 * Lays children out in a line and reports the room they need, for both rows and columns. On each
 * axis CalcAlongAxis combines the child sizes into minimum, preferred and flexible totals, and
 * SetChildrenAlongAxis later reads those totals back to divide the real size, so calculation must
 * come before setting. Both get child sizes from GetChildSizes, which keeps the reported and the
 * applied layout consistent. The subclasses differ only in isVertical, which decides the axis that
 * sums its children and the one that takes the largest.
 */
namespace Mivra.Engine;

/// <summary>
/// Children in a row or a column, <see cref="spacing"/> apart. With child control on an axis the group sets the
/// children's sizes from their layout elements (minimum, preferred, then flexible share of the surplus); without,
/// it only places them and uses their own sizes. Force-expand gives every child a flexible share of at least 1.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
    public bool childForceExpandWidth { get; set; } = true;
    public bool childForceExpandHeight { get; set; } = true;
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }

    protected abstract bool isVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private bool Control(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    private void GetChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (!Control(axis))
        {
            // An uncontrolled child counts with its sizeDelta as both minimum and preferred size,
            // so it never shrinks.
            min = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot grows with the surplus while the child
        // keeps its own size inside it.
        if (Expand(axis)) flexible = MathF.Max(flexible, 1);
    }

    private void CalcAlongAxis(int axis)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True on the axis across the line: for a column that is axis 0, for a row axis 1.
        bool alongOther = isVertical ^ (axis == 1);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            GetChildSizes(rectChildren[i], axis, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                // Across the line the children share the same space, so the largest one decides.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after each child, so the last one is removed: three children of 50
        // with spacing 10 need 170, plus padding.
        if (!alongOther && rectChildren.Count > 0) { totalMin -= spacing; totalPreferred -= spacing; }
        // A child may report a preferred size below its minimum. Raising the total keeps the range
        // used for interpolation in SetChildrenAlongAxis from turning negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        float size = axis == 0 ? transform.rect.width : transform.rect.height;
        bool control = Control(axis);
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOther = isVertical ^ (axis == 1);
        if (alongOther)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < rectChildren.Count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, out var min, out var preferred, out var flexible);
                // A flexible child fills the inner space, others stop at their preferred size.
                // With inner 180, minimum 50 and preferred 100, the result is 180 or 100. A
                // minimum larger than the inner space wins and the child overflows.
                float required = Mathf.Clamp(inner, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                    // The child keeps its size and is shifted within its slot: a slot of 180, a
                    // child of 100 and an alignment of 0.5 move it by 40.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float flexibleMultiplier = 0;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // Nobody takes the surplus here, so the whole block is aligned instead. Padding is
            // subtracted because GetStartOffset is given the content size without it.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else if (GetTotalFlexibleSize(axis) > 0)
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0;
        // When space falls short of preferred, each child shrinks by the same fraction of its
        // range: totals of 100 and 200 in a size of 150 give 0.5. Below the total minimum the
        // fraction stays 0 and the children overflow. Equal totals are skipped to avoid dividing
        // by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Mathf.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var child = rectChildren[i];
            GetChildSizes(child, axis, out var min, out var preferred, out var flexible);
            float childSize = Mathf.LerpUnclamped(min, preferred, minMaxLerp) + flexible * flexibleMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so uncontrolled children stay
            // spaced by their share of the room.
            pos += childSize + spacing;
        }
    }
}

/// <summary>Children in a column, top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}

/// <summary>Children in a row, left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}
