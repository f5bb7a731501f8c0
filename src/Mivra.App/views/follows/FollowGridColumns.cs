using Mivra.App.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Gives a follows grid as many columns as its width holds (two in the 540 reference, like the room lists), and
/// sizes it again for its cards when that number changes: a wide window showed two columns in a strip of its middle.
/// Runs before the frame's layout pass.
/// </summary>
public sealed class FollowGridColumns : Component
{
    protected override void LateUpdate()
    {
        if (gameObject.GetComponent<GridLayoutGroup>() is not { } layout) return;
        float width = transform.rect.width;
        int columns = RoomsLoader.ColumnsFor(width, layout.cellSize.X, layout.spacing.X);
        // The columns stand centred as a full row would, and a short row starts at their left edge: one card off
        // the air sits under the first column, as the live page's cards do, not alone in the middle.
        float full = columns * layout.cellSize.X + (columns - 1) * layout.spacing.X;
        int left = Math.Max(0, (int)MathF.Round((width - full) / 2));
        layout.childAlignment = TextAnchor.UpperLeft;
        if (layout.padding.left != left) layout.padding = new RectOffset(left, 0, layout.padding.top, layout.padding.bottom);
        if (columns == layout.constraintCount) return;
        layout.constraintCount = columns;
        MyFollowManage.SizeGrid(transform, transform.childCount);
    }
}
