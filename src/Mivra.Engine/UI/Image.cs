using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// A picture or a solid colour filling its rect: whole (simple), as a 9-slice with fixed borders (sliced), or
/// partly (filled: a horizontal or vertical bar, or a radial sweep as the circular progress indicator draws).
/// Without a sprite it is a solid rectangle of <see cref="Graphic.color"/>; a sprite whose texture has been
/// disposed draws nothing.
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }

    public enum FillMethod { Horizontal, Vertical, Radial360 }

    /// <summary>Where a horizontal fill starts.</summary>
    public enum OriginHorizontal { Left = 0, Right = 1 }

    /// <summary>Where a vertical fill starts.</summary>
    public enum OriginVertical { Bottom = 0, Top = 1 }

    /// <summary>Where a radial fill starts.</summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private Sprite? _sprite;
    private Type _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true, _preserveAspect, _fillCenter = true;
    private Vector4 _border;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? sprite { get => _sprite; set { if (!ReferenceEquals(value, _sprite)) { _sprite = value; SetDirty(); } } }
    public Type type { get => _type; set { if (value != _type) { _type = value; SetDirty(); } } }
    public FillMethod fillMethod { get => _fillMethod; set { if (value != _fillMethod) { _fillMethod = value; SetDirty(); } } }

    /// <summary>The start of the fill: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int fillOrigin { get => _fillOrigin; set { if (value != _fillOrigin) { _fillOrigin = value; SetDirty(); } } }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set { var v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); if (v != _fillAmount) { _fillAmount = v; SetDirty(); } }
    }

    /// <summary>Direction of a radial fill, seen on screen.</summary>
    public bool fillClockwise { get => _fillClockwise; set { if (value != _fillClockwise) { _fillClockwise = value; SetDirty(); } } }

    /// <summary>Fits the sprite inside the rect with its own proportions (simple and filled images).</summary>
    public bool preserveAspect { get => _preserveAspect; set { if (value != _preserveAspect) { _preserveAspect = value; SetDirty(); } } }

    /// <summary>Whether a sliced image draws its middle cell.</summary>
    public bool fillCenter { get => _fillCenter; set { if (value != _fillCenter) { _fillCenter = value; SetDirty(); } } }

    /// <summary>The 9-slice borders in sprite pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get => _border; set { if (value != _border) { _border = value; SetDirty(); } } }

    /// <summary>Sprite pixels per layout unit for the borders of a sliced image (2 draws the borders half as wide).</summary>
    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set { var v = float.IsFinite(value) && value > 0 ? value : 1f; if (v != _pixelsPerUnitMultiplier) { _pixelsPerUnitMultiplier = v; SetDirty(); } }
    }

    /// <summary>Sizes the rect to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        transform.SetSizeWithCurrentAnchors(Axis.Horizontal, _sprite.pixelWidth);
        transform.SetSizeWithCurrentAnchors(Axis.Vertical, _sprite.pixelHeight);
    }

    protected internal override void Draw(DrawContext ctx)
    {
        var texture = _sprite?.texture;
        if (texture is { IsDisposed: true }) return;
        var r = transform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var uv = _sprite?.uv ?? new Rect(0, 0, 1, 1);
        switch (_type)
        {
            case Type.Sliced when _sprite != null && _border != Vector4.Zero:
                DrawSliced(ctx, r, texture!, uv);
                break;
            case Type.Filled:
                if (_fillAmount <= 0f) return;
                r = Fitted(r);
                var fill = new ImageFill(ctx, transform, r, texture, uv, color);
                if (_fillMethod == FillMethod.Radial360) fill.Radial(_fillAmount, _fillOrigin, _fillClockwise);
                else fill.Linear(_fillAmount, _fillMethod == FillMethod.Horizontal, _fillOrigin == 1);
                break;
            default:
                ctx.DrawRect(transform, Fitted(r), texture, uv, color);
                break;
        }
    }

    /// <summary>The rect shrunk to the sprite's proportions when asked, keeping the pivot where it is.</summary>
    private Rect Fitted(Rect r)
    {
        if (!_preserveAspect || _sprite == null || _sprite.pixelWidth <= 0 || _sprite.pixelHeight <= 0) return r;
        float aspect = _sprite.pixelWidth / _sprite.pixelHeight;
        var pivot = transform.pivot;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
    }

    private void DrawSliced(DrawContext ctx, Rect r, Texture texture, Rect uv)
    {
        float k = 1f / _pixelsPerUnitMultiplier;
        float left = MathF.Max(0, _border.X) * k, bottom = MathF.Max(0, _border.Y) * k;
        float right = MathF.Max(0, _border.Z) * k, top = MathF.Max(0, _border.W) * k;
        // Borders wider than the rect shrink together so they still meet.
        if (left + right > r.width) { float s = r.width / (left + right); left *= s; right *= s; }
        if (bottom + top > r.height) { float s = r.height / (bottom + top); bottom *= s; top *= s; }

        Span<float> xs = [r.xMin, r.xMin + left, r.xMax - right, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bottom, r.yMax - top, r.yMax];
        float tw = texture.width, th = texture.height;
        Span<float> us = [uv.xMin, uv.xMin + MathF.Max(0, _border.X) / tw, uv.xMax - MathF.Max(0, _border.Z) / tw, uv.xMax];
        // v points down: the bottom row of the rect is the bottom of the sprite's region.
        Span<float> vs = [uv.yMax, uv.yMax - MathF.Max(0, _border.Y) / th, uv.yMin + MathF.Max(0, _border.W) / th, uv.yMin];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !_fillCenter) continue;
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                var local = Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                var cell = new Rect(us[i], vs[j + 1], us[i + 1] - us[i], vs[j] - vs[j + 1]);
                ctx.DrawRect(transform, local, texture, cell, color);
            }
        }
    }
}
