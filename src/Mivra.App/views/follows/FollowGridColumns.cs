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
        int columns = RoomsLoader.ColumnsFor(transform.rect.width, layout.cellSize.X, layout.spacing.X);
        if (columns == layout.constraintCount) return;
        layout.constraintCount = columns;
        MyFollowManage.SizeGrid(transform, transform.childCount);
    }
}
