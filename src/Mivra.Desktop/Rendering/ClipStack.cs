using Mivra.Engine;

namespace Mivra.Desktop.Rendering;

/// <summary>Nested clip rectangles in window pixels: each pushed one is intersected with the one around it.</summary>
internal sealed class ClipStack
{
    private readonly List<Microsoft.Xna.Framework.Rectangle> _stack = new();

    public int Depth => _stack.Count;

    /// <summary>The scissor in effect, or null for none.</summary>
    public Microsoft.Xna.Framework.Rectangle? Current => _stack.Count == 0 ? null : _stack[^1];

    /// <summary>Whether the current clip lets nothing through.</summary>
    public bool IsEmpty => _stack.Count > 0 && (_stack[^1].Width <= 0 || _stack[^1].Height <= 0);

    public void Clear() => _stack.Clear();

    public Microsoft.Xna.Framework.Rectangle Push(Rect pixels, int targetWidth, int targetHeight)
    {
        // Whole pixels that the rectangle covers at least partly, so adjacent clips leave no seam.
        int x0 = (int)MathF.Floor(Math.Min(pixels.xMin, pixels.xMax)), y0 = (int)MathF.Floor(Math.Min(pixels.yMin, pixels.yMax));
        int x1 = (int)MathF.Ceiling(Math.Max(pixels.xMin, pixels.xMax)), y1 = (int)MathF.Ceiling(Math.Max(pixels.yMin, pixels.yMax));
        var outer = _stack.Count == 0 ? new Microsoft.Xna.Framework.Rectangle(0, 0, targetWidth, targetHeight) : _stack[^1];
        x0 = Math.Max(x0, outer.Left); y0 = Math.Max(y0, outer.Top);
        x1 = Math.Min(x1, outer.Right); y1 = Math.Min(y1, outer.Bottom);
        var r = new Microsoft.Xna.Framework.Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _stack.Add(r);
        return r;
    }

    public bool Pop()
    {
        if (_stack.Count == 0) return false;
        _stack.RemoveAt(_stack.Count - 1);
        return true;
    }
}
