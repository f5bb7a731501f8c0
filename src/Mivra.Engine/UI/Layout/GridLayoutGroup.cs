/*
 * Arranges children in equal cells and reports how much room the grid needs. The calculate methods
 * turn the child count and the constraint into column and row counts and pass the resulting sizes
 * to SetLayoutInputForAxis. The horizontal set pass only sizes the children; the vertical one
 * places them on both axes, because cell positions can depend on width and height together. With a
 * flexible constraint the vertical calculation reads the current width, so the width has to be
 * settled before it runs.
 */
using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// Children in cells of <see cref="cellSize"/>, <see cref="spacing"/> apart, filled row by row (or column by
/// column) from <see cref="startCorner"/>. With a fixed column count the height it asks for is
/// padding + rows × cell height + spacing between rows, which a <see cref="ContentSizeFitter"/> gives the content.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private int _constraintCount = 2;

    public Corner startCorner { get; set; } = Corner.UpperLeft;
    public Axis startAxis { get; set; } = Axis.Horizontal;
    public Vector2 cellSize { get; set; } = new(100, 100);
    public Vector2 spacing { get; set; }
    public Constraint constraint { get; set; } = Constraint.Flexible;
    /// <summary>
    /// Clamped to at least 1 because the row and column calculations divide by it.
    /// </summary>
    public int constraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    private int Count => rectChildren.Count;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        switch (constraint)
        {
            case Constraint.FixedColumnCount: minColumns = preferredColumns = _constraintCount; break;
            // Rounds up, so 7 children in 3 rows need 3 columns. The 0.001 keeps float error in an
            // exact quotient from adding a column.
            case Constraint.FixedRowCount: minColumns = preferredColumns = (int)MathF.Ceiling(Count / (float)_constraintCount - 0.001f); break;
            // Asks for a roughly square grid: 10 children prefer 4 columns, but one column is
            // accepted as the minimum.
            default: minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(Count)); break;
        }
        // One gap is taken off because n columns have n - 1 gaps: 3 columns of 100 with spacing 10
        // need 110 * 3 - 10 = 320, plus padding.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount: minRows = (int)MathF.Ceiling(Count / (float)_constraintCount - 0.001f); break;
            case Constraint.FixedRowCount: minRows = _constraintCount; break;
            default:
                float width = transform.rect.width;
                // Adding one spacing to the width makes up for the last column having no gap after
                // it. A width of 320 without padding, cells of 100 and spacing 10 give 330 / 110 =
                // 3 columns; the 0.001 stops such an exact fit from rounding down to 2.
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                minRows = (int)MathF.Ceiling(Count / (float)cellCountX);
                break;
        }
        float space = padding.vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        int n = Count;
        if (axis == 0)
        {
            // Sizes first: every cell gets the cell size; positions follow with the vertical pass.
            for (int i = 0; i < n; i++)
            {
                var child = rectChildren[i];
                // With both anchors on the same point, sizeDelta is the child's actual size, so
                // the anchors are set before the size.
                var up = new Vector2(0, 1);
                if (child.anchorMin != up) child.anchorMin = up;
                if (child.anchorMax != up) child.anchorMax = up;
                if (child.sizeDelta != cellSize) child.sizeDelta = cellSize;
            }
            return;
        }
        float width = transform.rect.width, height = transform.rect.height;
        int cellCountX = 1, cellCountY = 1;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Integer division rounded up: 7 children in 3 columns give 2 full rows and a third
            // for the remainder.
            if (n > cellCountX) cellCountY = n / cellCountX + (n % cellCountX > 0 ? 1 : 0);
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (n > cellCountY) cellCountX = n / cellCountY + (n % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A cell plus spacing of zero or less would make the division meaningless, so the
            // count becomes unlimited and is cut down to the child count below. A width too small
            // for one cell still gets one column.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        // Splits the corner value into two flags: LowerRight (3) gives 1 and 1, UpperRight (1)
        // gives 1 and 0.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            perMainAxis = cellCountX;
            // Counts only the cells in use, so alignment works on the occupied block: 2 children
            // with room for 5 columns give 2. The inner Max keeps the upper bound at 1 or more
            // when there are no children, as Math.Clamp throws if it falls below the lower one.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMainAxis)));
        }
        else
        {
            perMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMainAxis)));
        }
        float requiredX = actualX * cellSize.X + (actualX - 1) * spacing.X;
        float requiredY = actualY * cellSize.Y + (actualY - 1) * spacing.Y;
        float startX = GetStartOffset(0, requiredX), startY = GetStartOffset(1, requiredY);
        for (int i = 0; i < n; i++)
        {
            int x, y;
            // With 3 cells per line, child 5 lands in column 2, row 1 when filling by rows, and in
            // row 2, column 1 when filling by columns.
            if (startAxis == Axis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { y = i % perMainAxis; x = i / perMainAxis; }
            // Mirrors within the used columns, so with 3 of them child 0 moves from column 0 to
            // column 2. Rows are mirrored the same way.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(rectChildren[i], 0, startX + (cellSize.X + spacing.X) * x, cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, startY + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }
}
