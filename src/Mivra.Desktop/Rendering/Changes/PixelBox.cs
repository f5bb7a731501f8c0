namespace Mivra.Desktop.Rendering.Changes;

/// <summary>A rectangle of whole window pixels, (X0, Y0) included, (X1, Y1) excluded; empty when it holds no pixel.</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public static readonly PixelBox Empty = new(0, 0, 0, 0);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public int Width => Math.Max(0, X1 - X0);
    public int Height => Math.Max(0, Y1 - Y0);
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The whole pixels a rectangle of fractional pixels reaches into at least partly.</summary>
    public static PixelBox Covering(float x0, float y0, float x1, float y1) =>
        new((int)MathF.Floor(Math.Max(x0, -1e6f)), (int)MathF.Floor(Math.Max(y0, -1e6f)),
            (int)MathF.Ceiling(Math.Min(x1, 1e6f)), (int)MathF.Ceiling(Math.Min(y1, 1e6f)));

    public PixelBox Intersect(in PixelBox o)
    {
        var r = new PixelBox(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
        return r.IsEmpty ? Empty : r;
    }

    public PixelBox Union(in PixelBox o) =>
        IsEmpty ? o : o.IsEmpty ? this : new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public bool Overlaps(in PixelBox o) => !IsEmpty && !o.IsEmpty && o.X0 < X1 && o.X1 > X0 && o.Y0 < Y1 && o.Y1 > Y0;

    public PixelBox Grow(int by) => IsEmpty ? Empty : new(X0 - by, Y0 - by, X1 + by, Y1 + by);

    public Microsoft.Xna.Framework.Rectangle ToRectangle() => new(X0, Y0, Width, Height);

    public Mivra.Engine.Rect ToRect() => Mivra.Engine.Rect.MinMax(X0, Y0, X1, Y1);
}
