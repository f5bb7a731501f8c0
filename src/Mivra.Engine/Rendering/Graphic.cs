using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// A component that draws into its RectTransform: images, text, the video surface. Graphics draw in hierarchy
/// order (later siblings on top) and are what pointer raycasts hit when <see cref="raycastTarget"/> is set.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.white;

    public Color color { get => _color; set { if (_color != value) { _color = value; SetDirty(); } } }
    public bool raycastTarget { get; set; } = true;
    /// <summary>Bumped when what the graphic draws changes (render throttling and caches read it).</summary>
    public int Revision { get; private set; }

    public float alpha
    {
        get => _color.a;
        set => color = _color.WithAlpha(value);
    }

    // A hidden graphic's change is not visible: showing it counts as the change.
    protected void SetDirty() { Revision++; if (isActiveAndEnabled) Canvas.NotifyChanged(); }

    /// <summary>Draws the graphic; <paramref name="ctx"/> carries the renderer, the accumulated opacity and the mapping.</summary>
    protected internal abstract void Draw(DrawContext ctx);

    /// <summary>Whether a world point hits this graphic (by default its rect).</summary>
    public virtual bool Raycast(Vector2 worldPoint) => transform.ContainsWorldPoint(worldPoint);

    protected internal override void OnEnable() => Canvas.NotifyChanged();
    protected internal override void OnDisable() => Canvas.NotifyChanged();
}

/// <summary>What a graphic needs to draw itself.</summary>
public readonly struct DrawContext(IRenderer renderer, Matrix3x2 worldToPixels, float alpha)
{
    public IRenderer Renderer { get; } = renderer;
    public Matrix3x2 WorldToPixels { get; } = worldToPixels;
    /// <summary>Product of the opacities of the enclosing canvas groups.</summary>
    public float Alpha { get; } = alpha;

    public Matrix3x2 LocalToPixels(RectTransform t) => t.localToWorldMatrix * WorldToPixels;

    public Color Tint(Color c) => c.WithAlpha(c.a * Alpha);

    /// <summary>The quad of a local rectangle of <paramref name="t"/> in window pixels.</summary>
    public Quad QuadOf(RectTransform t, Rect local)
    {
        var m = LocalToPixels(t);
        return new Quad(
            Vector2.Transform(new Vector2(local.xMin, local.yMin), m),
            Vector2.Transform(new Vector2(local.xMin, local.yMax), m),
            Vector2.Transform(new Vector2(local.xMax, local.yMax), m),
            Vector2.Transform(new Vector2(local.xMax, local.yMin), m));
    }

    public void DrawRect(RectTransform t, Rect local, Texture? texture, Rect uv, Color color) =>
        Renderer.DrawQuad(texture, uv, QuadOf(t, local), Tint(color));
}
