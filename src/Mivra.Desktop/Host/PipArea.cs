namespace Mivra.Desktop.Host;

/// <summary>
/// What a press at a point of the picture-in-picture window does: a band along its edges resizes it (the window
/// system does that), the interior belongs to the app (its clicks and double clicks; a press held and moved there
/// drags the window, see <see cref="PipWindowDrag"/>). The values are the window library's hit-test answers.
/// </summary>
public enum PipArea
{
    Interior = 0,
    ResizeTopLeft = 2,
    ResizeTop = 3,
    ResizeTopRight = 4,
    ResizeRight = 5,
    ResizeBottomRight = 6,
    ResizeBottom = 7,
    ResizeBottomLeft = 8,
    ResizeLeft = 9,
}

public static class PipAreas
{
    /// <summary>How far in from an edge a press resizes; corners take twice that along each side, to be easy to hit.</summary>
    public const int Edge = 8;

    /// <summary>The area at (<paramref name="x"/>, <paramref name="y"/>) of a <paramref name="width"/> x <paramref name="height"/> window (y down).</summary>
    public static PipArea At(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x >= width || y >= height) return PipArea.Interior;
        bool left = x < Edge, right = x >= width - Edge, top = y < Edge, bottom = y >= height - Edge;
        // Near a corner along either side counts as the corner.
        bool nearLeft = x < 2 * Edge, nearRight = x >= width - 2 * Edge, nearTop = y < 2 * Edge, nearBottom = y >= height - 2 * Edge;
        if ((top && nearLeft) || (left && nearTop)) return PipArea.ResizeTopLeft;
        if ((top && nearRight) || (right && nearTop)) return PipArea.ResizeTopRight;
        if ((bottom && nearLeft) || (left && nearBottom)) return PipArea.ResizeBottomLeft;
        if ((bottom && nearRight) || (right && nearBottom)) return PipArea.ResizeBottomRight;
        if (top) return PipArea.ResizeTop;
        if (bottom) return PipArea.ResizeBottom;
        if (left) return PipArea.ResizeLeft;
        if (right) return PipArea.ResizeRight;
        return PipArea.Interior;
    }
}
