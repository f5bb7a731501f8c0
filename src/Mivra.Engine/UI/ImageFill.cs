using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// Draws part of an image's rect with texture coordinates that follow the positions exactly. A radial sweep is cut
/// into quarter rects and right triangles whose legs run along the rect's axes, each drawn as one quad whose
/// bottom-left repeats its top-left (see <see cref="IRenderer.DrawQuad"/>), so the picture is never stretched.
/// </summary>
internal readonly ref struct ImageFill(DrawContext ctx, RectTransform transform, Rect rect, Texture? texture, Rect uv, Color color)
{
    private readonly DrawContext _ctx = ctx;

    /// <summary>A bar from one edge: horizontal from the left (or right), vertical from the bottom (or top).</summary>
    public void Linear(float amount, bool horizontal, bool fromFarSide)
    {
        var r = rect;
        if (horizontal)
        {
            float w = r.width * amount;
            r = fromFarSide ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
        }
        else
        {
            float h = r.height * amount;
            r = fromFarSide ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
        }
        DrawLocalRect(r);
    }

    /// <summary>A sweep around the centre from <paramref name="origin"/> (0 bottom, 1 right, 2 top, 3 left).</summary>
    public void Radial(float amount, int origin, bool clockwise)
    {
        var start = (origin & 3) switch { 0 => new Vector2(0, -1), 1 => new Vector2(1, 0), 2 => new Vector2(0, 1), _ => new Vector2(-1, 0) };
        float quarters = amount * 4f;
        var d1 = start;
        for (int q = 0; q < 4 && quarters > 0f; q++)
        {
            var d2 = clockwise ? new Vector2(d1.Y, -d1.X) : new Vector2(-d1.Y, d1.X);
            float part = MathF.Min(1f, quarters);
            Quarter(d1, d2, part);
            quarters -= 1f;
            d1 = d2;
        }
    }

    /// <summary>
    /// The swept part of one quarter: <paramref name="d1"/> is the axis the sweep starts on, <paramref name="d2"/>
    /// the one it turns toward; (a, b) below are coordinates along them, 0..1 from the centre to the edge.
    /// </summary>
    private void Quarter(Vector2 d1, Vector2 d2, float part)
    {
        if (part >= 1f - 1e-6f)
        {
            DrawLocalRect(Box(d1, d2, 0, 0, 1, 1));
            return;
        }
        if (part <= 1e-6f) return;
        float slope = MathF.Tan(part * MathF.PI * 0.5f);
        if (slope <= 1f)
        {
            // The ray leaves through the far edge across d1: one triangle with its right angle on that edge.
            Triangle(Local(d1, d2, 0, 0), Local(d1, d2, 1, 0), Local(d1, d2, 1, slope));
            return;
        }
        // The ray leaves through the edge across d2 at a0: a rect beyond a0 and a triangle up to it.
        float a0 = 1f / slope;
        DrawLocalRect(Box(d1, d2, a0, 0, 1, 1));
        Triangle(Local(d1, d2, 0, 0), Local(d1, d2, a0, 0), Local(d1, d2, a0, 1));
    }

    private Vector2 Local(Vector2 d1, Vector2 d2, float a, float b)
    {
        var n = d1 * a + d2 * b; // -1..1 across the rect
        return new Vector2(rect.center.X + n.X * rect.width * 0.5f, rect.center.Y + n.Y * rect.height * 0.5f);
    }

    private Rect Box(Vector2 d1, Vector2 d2, float a0, float b0, float a1, float b1)
    {
        var p = Local(d1, d2, a0, b0);
        var q = Local(d1, d2, a1, b1);
        return Rect.MinMax(MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Max(p.X, q.X), MathF.Max(p.Y, q.Y));
    }

    private Vector2 UvOf(Vector2 local) => new(
        uv.xMin + (local.X - rect.xMin) / rect.width * uv.width,
        uv.yMax - (local.Y - rect.yMin) / rect.height * uv.height);

    private void DrawLocalRect(Rect local)
    {
        if (local.width <= 0 || local.height <= 0) return;
        var a = UvOf(new Vector2(local.xMin, local.yMax)); // top-left: the minimum of the uv rect
        var b = UvOf(new Vector2(local.xMax, local.yMin));
        _ctx.DrawRect(transform, local, texture, new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y), color);
    }

    /// <summary>
    /// A right triangle: <paramref name="corner"/> holds the right angle, one leg along x and one along y (in
    /// either order). Drawn as a quad top-left (end of the x leg), top-right (the corner), bottom-right (end of the
    /// y leg), bottom-left repeating top-left.
    /// </summary>
    private void Triangle(Vector2 p, Vector2 corner, Vector2 q)
    {
        if (MathF.Abs(p.Y - corner.Y) > MathF.Abs(q.Y - corner.Y)) (p, q) = (q, p); // p shares the corner's y
        if (MathF.Abs(p.X - corner.X) < 1e-6f || MathF.Abs(q.Y - corner.Y) < 1e-6f) return; // no area
        var uvP = UvOf(p);
        var uvC = UvOf(corner);
        var uvQ = UvOf(q);
        var m = _ctx.LocalToPixels(transform);
        var tl = Vector2.Transform(p, m);
        var quad = new Quad(tl, tl, Vector2.Transform(corner, m), Vector2.Transform(q, m));
        _ctx.Renderer.DrawQuad(texture, new Rect(uvP.X, uvP.Y, uvC.X - uvP.X, uvQ.Y - uvC.Y), quad, _ctx.Tint(color));
    }
}
