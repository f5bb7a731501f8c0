using Mivra.Engine;

namespace Mivra.Desktop.Rendering.Changes;

/// <summary>
/// Which of a frame's calls cannot show inside a rectangle because opaque quads drawn after them cover every pixel
/// they would touch there: a slide strip's background under its pictures, the panels under a video that fills the
/// window. Leaving them out gives the same pixels and saves the rasteriser their fill. An occluder is an upright quad
/// at full opacity that is a solid colour or an opaque texture (<see cref="IsOpaqueTexture"/>), and what it covers is
/// the pixels whose centres lie inside it (the rasteriser's rule), cut to its clip, less a margin for rounding.
/// </summary>
internal sealed class HiddenCommands
{
    /// <summary>Occluders kept per rectangle: the last ones drawn, which are those on top.</summary>
    public const int MaxOccluders = 8;

    // Pixel centres this close to a quad's edge are not counted as covered (the rasteriser snaps corners to a grid).
    private const float EdgeSlack = 0.01f;

    private readonly List<PixelBox> _occluders = new(MaxOccluders);
    private bool[] _hidden = [];

    /// <summary>Whether a texture is opaque in every pixel as it will be drawn at <paramref name="version"/>.</summary>
    public Func<Texture, int, bool> IsOpaqueTexture { get; init; } = static (t, _) => t.IsOpaque;

    /// <summary>Whether the area itself is covered by the calls (its clear colour would not show).</summary>
    public bool AreaCovered { get; private set; }

    /// <summary>
    /// Marks the calls of <paramref name="commands"/> that are hidden inside <paramref name="area"/>; the answer holds
    /// until the next call.
    /// </summary>
    public ReadOnlySpan<bool> Find(List<DrawCommand> commands, PixelBox area)
    {
        if (_hidden.Length < commands.Count) _hidden = new bool[Math.Max(commands.Count, _hidden.Length * 2)];
        _occluders.Clear();
        for (int i = commands.Count - 1; i >= 0; i--)
        {
            var c = commands[i];
            _hidden[i] = false;
            if (!c.Draws) continue;
            var seen = c.Bounds.Intersect(area);
            if (seen.IsEmpty) continue;
            if (Covered(seen, 0))
            {
                _hidden[i] = true;
                continue;
            }
            if (_occluders.Count < MaxOccluders && Covers(c) is { IsEmpty: false } inner)
            {
                var cut = inner.Intersect(seen);
                if (!cut.IsEmpty) _occluders.Add(cut);
            }
        }
        AreaCovered = Covered(area, 0);
        return _hidden.AsSpan(0, commands.Count);
    }

    /// <summary>The pixels an opaque call paints for certain, or empty when it is not an occluder.</summary>
    private PixelBox Covers(in DrawCommand c)
    {
        if (c.Kind != DrawKind.Quad || c.Color.a < 1f) return PixelBox.Empty;
        if (c.Texture != null && (c.Texture.IsDisposed || !IsOpaqueTexture(c.Texture, c.Version))) return PixelBox.Empty;
        var q = c.Quad;
        float x0 = MathF.Min(q.TopLeft.X, q.BottomRight.X), x1 = MathF.Max(q.TopLeft.X, q.BottomRight.X);
        float y0 = MathF.Min(q.TopLeft.Y, q.BottomRight.Y), y1 = MathF.Max(q.TopLeft.Y, q.BottomRight.Y);
        // Upright: the other two corners lie on the same edges (a turned or skewed quad occludes nothing).
        bool upright = (q.TopRight.X == x0 || q.TopRight.X == x1) && (q.TopRight.Y == y0 || q.TopRight.Y == y1)
            && (q.BottomLeft.X == x0 || q.BottomLeft.X == x1) && (q.BottomLeft.Y == y0 || q.BottomLeft.Y == y1)
            && q.TopRight.X != q.BottomLeft.X && q.TopRight.Y != q.BottomLeft.Y;
        if (!upright || !(x1 - x0 < 1e6f) || !(y1 - y0 < 1e6f)) return PixelBox.Empty;
        // Pixel i is inside when its centre i + 0.5 lies in [x0, x1).
        var inner = new PixelBox((int)MathF.Ceiling(x0 - 0.5f + EdgeSlack), (int)MathF.Ceiling(y0 - 0.5f + EdgeSlack),
            (int)MathF.Ceiling(x1 - 0.5f - EdgeSlack), (int)MathF.Ceiling(y1 - 0.5f - EdgeSlack));
        return inner.Intersect(c.Bounds);
    }

    /// <summary>Whether the occluders from <paramref name="from"/> on cover every pixel of <paramref name="r"/>.</summary>
    private bool Covered(PixelBox r, int from)
    {
        for (int k = from; k < _occluders.Count; k++)
        {
            var o = _occluders[k];
            if (!o.Overlaps(r)) continue;
            // What is left of r outside o, in up to four pieces, must be covered by the rest.
            if (r.Y0 < o.Y0 && !Covered(new PixelBox(r.X0, r.Y0, r.X1, o.Y0), k + 1)) return false;
            if (o.Y1 < r.Y1 && !Covered(new PixelBox(r.X0, o.Y1, r.X1, r.Y1), k + 1)) return false;
            int top = Math.Max(r.Y0, o.Y0), bottom = Math.Min(r.Y1, o.Y1);
            if (r.X0 < o.X0 && !Covered(new PixelBox(r.X0, top, o.X0, bottom), k + 1)) return false;
            if (o.X1 < r.X1 && !Covered(new PixelBox(o.X1, top, r.X1, bottom), k + 1)) return false;
            return true;
        }
        return r.IsEmpty;
    }
}
