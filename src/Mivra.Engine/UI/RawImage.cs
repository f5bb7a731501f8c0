namespace Mivra.Engine;

/// <summary>
/// A texture drawn into the rect through a uv rectangle: the video surface and the covers packed into one
/// texture. Without a texture it is a solid rectangle of <see cref="Graphic.color"/>; a disposed texture draws nothing.
/// </summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? texture { get => _texture; set { if (!ReferenceEquals(value, _texture)) { _texture = value; SetDirty(); } } }

    /// <summary>The part of the texture shown, in 0..1 with v pointing down.</summary>
    public Rect uvRect { get => _uvRect; set { if (value != _uvRect) { _uvRect = value; SetDirty(); } } }

    /// <summary>Sizes the rect to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        if (_texture == null) return;
        transform.SetSizeWithCurrentAnchors(Axis.Horizontal, MathF.Abs(_uvRect.width) * _texture.width);
        transform.SetSizeWithCurrentAnchors(Axis.Vertical, MathF.Abs(_uvRect.height) * _texture.height);
    }

    protected internal override void Draw(DrawContext ctx)
    {
        if (_texture is { IsDisposed: true }) return;
        var r = transform.rect;
        if (r.width <= 0 || r.height <= 0) return;
        ctx.DrawRect(transform, r, _texture, _uvRect, color);
    }
}
