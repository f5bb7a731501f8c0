using System.Numerics;

namespace Mivra.Engine;

/// <summary>What happens to text that does not fit its rect.</summary>
public enum TextOverflow
{
    /// <summary>It is drawn beyond the rect.</summary>
    Overflow,
    /// <summary>It is cut at the rect's edges.</summary>
    Clip,
}

/// <summary>
/// A rich-text label. The text is laid out with <see cref="metrics"/> (no window needed, so sizes are known
/// headless) and drawn through the renderer. A text whose content stays the same can be drawn from a picture
/// baked once (<see cref="cacheAsTexture"/>): that is how a thousand moving danmaku stay cheap. The picture is
/// given back when the text, its size or its wrap width change, when the label is disabled and when it is
/// destroyed. Multi-line text is aligned as a block: its lines start at the block's left edge.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    /// <summary>A bake slot holding this asks the renderer to draw the text directly.</summary>
    public static readonly object NoBake = new();

    /// <summary>The metrics labels use unless given their own; the desktop puts its real fonts here.</summary>
    public static IFontMetrics DefaultMetrics { get; set; } = ApproximateFontMetrics.Instance;

    private string _text = "";
    private string _markup = "";
    private float _fontSize = 32f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _richText = true, _wrap = true, _autoSize, _cacheAsTexture;
    private TextOverflow _overflow;
    private float _fontSizeMin = 10f, _fontSizeMax = 72f;
    private IFontMetrics? _metrics;
    private TextEffectStyle _effect = TextEffectStyle.None;

    // The layout drawn and the one measured without wrapping, each with what it was made from.
    private LayoutSlot _drawn, _unwrapped;
    private float _autoSizeFor = float.NaN, _autoSizeWidth = float.NaN, _autoSizeHeight = float.NaN, _autoSized;

    private object? _bake;
    private IRenderer? _bakeOwner;
    private RichTextLayout? _bakeLayout;
    private int _bakeSpritesVersion;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _markup = _richText ? value : RichText.Escape(value);
            Changed();
        }
    }

    /// <summary>The base font size in layout units (markup sizes are relative to it).</summary>
    public float fontSize
    {
        get => _fontSize;
        set { if (value != _fontSize) { _fontSize = float.IsFinite(value) && value > 0 ? value : 0; Changed(); } }
    }

    public TextAnchor alignment { get => _alignment; set { if (value != _alignment) { _alignment = value; SetDirty(); } } }

    /// <summary>Whether markup in <see cref="text"/> is interpreted; off shows it literally (for untrusted text).</summary>
    public bool richText
    {
        get => _richText;
        set
        {
            if (value == _richText) return;
            _richText = value;
            _markup = value ? _text : RichText.Escape(_text);
            Changed();
        }
    }

    /// <summary>Whether lines wrap at the rect's width.</summary>
    public bool wrap { get => _wrap; set { if (value != _wrap) { _wrap = value; Changed(); } } }

    public TextOverflow overflow { get => _overflow; set { if (value != _overflow) { _overflow = value; SetDirty(); } } }

    /// <summary>
    /// How far left of where its alignment puts it the text is drawn: a one-line field wider text than its box
    /// slides its text so that the caret stays in view (with <see cref="TextOverflow.Clip"/>, cut at the box).
    /// </summary>
    public float scrollX { get => _scrollX; set { if (value != _scrollX) { _scrollX = value; SetDirty(); } } }
    private float _scrollX;

    /// <summary>Picks the largest whole font size between <see cref="fontSizeMin"/> and <see cref="fontSizeMax"/> that fits the rect.</summary>
    public bool enableAutoSizing { get => _autoSize; set { if (value != _autoSize) { _autoSize = value; Changed(); } } }
    public float fontSizeMin { get => _fontSizeMin; set { _fontSizeMin = value; Changed(); } }
    public float fontSizeMax { get => _fontSizeMax; set { _fontSizeMax = value; Changed(); } }

    /// <summary>Draw from a picture baked once while the text stays the same.</summary>
    public bool cacheAsTexture
    {
        get => _cacheAsTexture;
        set
        {
            if (value == _cacheAsTexture) return;
            _cacheAsTexture = value;
            if (!value) ReleaseBake();
        }
    }

    /// <summary>
    /// An outline or shadow around the glyphs (none by default). A baked label bakes it into its picture, so it
    /// costs nothing per frame.
    /// </summary>
    public TextEffectStyle effect
    {
        get => _effect;
        set
        {
            value = value.Normalized();
            if (value == _effect) return;
            _effect = value;
            ReleaseBake();
            SetDirty();
        }
    }

    /// <summary>The same switch as <see cref="cacheAsTexture"/>: the content of this label rarely changes.</summary>
    public bool isStatic { get => cacheAsTexture; set => cacheAsTexture = value; }

    public IFontMetrics metrics
    {
        get => _metrics ?? DefaultMetrics;
        set { if (!ReferenceEquals(value, _metrics)) { _metrics = value; Changed(); } }
    }

    /// <summary>The font size drawn: <see cref="fontSize"/>, or the fitted size with auto-sizing.</summary>
    public float renderedFontSize => _autoSize ? AutoSize(transform.rect) : _fontSize;

    /// <summary>Width of the text on one line per hard break (no wrapping).</summary>
    public float preferredWidth => Unwrapped().PreferredWidth;

    /// <summary>Height of the text as drawn: wrapped at the rect's width when <see cref="wrap"/> is on.</summary>
    public float preferredHeight => layout.PreferredHeight;

    /// <summary>The layout as it is drawn in the current rect.</summary>
    public RichTextLayout layout => DrawnLayout(transform.rect);

    /// <summary>The size the text needs when wrapped at <paramref name="width"/> (zero: no wrapping).</summary>
    public Vector2 GetPreferredSize(float width)
    {
        var l = RichTextLayoutCache.Shared.Get(_markup, _fontSize, metrics, width);
        return new Vector2(l.PreferredWidth, l.PreferredHeight);
    }

    /// <summary>Whether a renderer currently holds a baked picture for this label.</summary>
    public bool HasBake => _bake != null;

    protected internal override void Draw(DrawContext ctx)
    {
        if (_markup.Length == 0) return;
        var r = transform.rect;
        var l = DrawnLayout(r);
        if (l.LineCount == 0) return;
        var tint = ctx.Tint(color);
        if (tint.a <= 0f) return;

        float w = l.PreferredWidth, h = l.PreferredHeight;
        float x = ((int)_alignment % 3) switch { 0 => r.xMin, 1 => r.center.X - w * 0.5f, _ => r.xMax - w } - _scrollX;
        float top = ((int)_alignment / 3) switch { 0 => r.yMax, 1 => r.center.Y + h * 0.5f, _ => r.yMin + h };
        // Layout space (y down from the block's top-left) → local (y up) → window pixels.
        var toPixels = new Matrix3x2(1, 0, 0, -1, x, top) * ctx.LocalToPixels(transform);

        bool clip = _overflow == TextOverflow.Clip;
        if (clip) ctx.Renderer.PushClip(PixelBounds(ctx.QuadOf(transform, r)));
        try
        {
            if (_cacheAsTexture)
            {
                // A bake shows one layout (a wrap width change makes another), from one renderer, with the sprites of its time.
                if (_bake != null && (!ReferenceEquals(_bakeLayout, l) || !ReferenceEquals(_bakeOwner, ctx.Renderer)
                                      || (l.Sprites.Count > 0 && _bakeSpritesVersion != TextSprites.Version)))
                    ReleaseBake();
                if (_effect.IsVisible) ctx.Renderer.DrawText(l, toPixels, tint, ref _bake, _effect);
                else ctx.Renderer.DrawText(l, toPixels, tint, ref _bake);
                if (_bake != null) { _bakeOwner = ctx.Renderer; _bakeLayout = l; _bakeSpritesVersion = TextSprites.Version; }
            }
            else
            {
                object? direct = NoBake;
                if (_effect.IsVisible) ctx.Renderer.DrawText(l, toPixels, tint, ref direct, _effect);
                else ctx.Renderer.DrawText(l, toPixels, tint, ref direct);
            }
        }
        finally
        {
            if (clip) ctx.Renderer.PopClip();
        }
    }

    protected internal override void OnDisable()
    {
        ReleaseBake();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => ReleaseBake();

    /// <summary>What is drawn changed: the baked picture no longer shows it.</summary>
    private void Changed()
    {
        _autoSizeFor = float.NaN;
        ReleaseBake();
        SetDirty();
    }

    private RichTextLayout Unwrapped() => _wrap ? Layout(ref _unwrapped, _fontSize, 0f) : layout;

    private RichTextLayout DrawnLayout(Rect r) => Layout(ref _drawn, _autoSize ? AutoSize(r) : _fontSize, _wrap ? r.width : 0f);

    private RichTextLayout Layout(ref LayoutSlot slot, float size, float wrapWidth)
    {
        var m = metrics;
        if (slot.Layout != null && ReferenceEquals(slot.Markup, _markup) && slot.Size == size && slot.WrapWidth == wrapWidth
            && ReferenceEquals(slot.Metrics, m))
            return slot.Layout;
        var next = RichTextLayoutCache.Shared.Get(_markup, size, m, wrapWidth);
        slot = new LayoutSlot(next, _markup, size, wrapWidth, m);
        return next;
    }

    /// <summary>The largest whole size in range whose layout fits <paramref name="r"/>; the minimum when none does.</summary>
    private float AutoSize(Rect r)
    {
        if (_autoSizeFor == _fontSize && _autoSizeWidth == r.width && _autoSizeHeight == r.height) return _autoSized;
        int lo = (int)MathF.Ceiling(MathF.Max(1f, MathF.Min(_fontSizeMin, _fontSizeMax)));
        int hi = (int)MathF.Floor(MathF.Max(_fontSizeMin, _fontSizeMax));
        int best = lo;
        var m = metrics;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = RichTextLayoutCache.Shared.Get(_markup, mid, m, _wrap ? r.width : 0f);
            bool fits = l.PreferredHeight <= r.height + 0.001f && l.PreferredWidth <= r.width + 0.001f;
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        _autoSizeFor = _fontSize; _autoSizeWidth = r.width; _autoSizeHeight = r.height; _autoSized = best;
        return best;
    }

    private void ReleaseBake()
    {
        var bake = _bake;
        var owner = _bakeOwner;
        _bake = null;
        _bakeOwner = null;
        _bakeLayout = null;
        if (bake == null || owner == null) return;
        owner.ReleaseBake(bake);
    }

    private static Rect PixelBounds(in Quad q)
    {
        float x0 = MathF.Min(MathF.Min(q.BottomLeft.X, q.TopLeft.X), MathF.Min(q.TopRight.X, q.BottomRight.X));
        float x1 = MathF.Max(MathF.Max(q.BottomLeft.X, q.TopLeft.X), MathF.Max(q.TopRight.X, q.BottomRight.X));
        float y0 = MathF.Min(MathF.Min(q.BottomLeft.Y, q.TopLeft.Y), MathF.Min(q.TopRight.Y, q.BottomRight.Y));
        float y1 = MathF.Max(MathF.Max(q.BottomLeft.Y, q.TopLeft.Y), MathF.Max(q.TopRight.Y, q.BottomRight.Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private readonly record struct LayoutSlot(RichTextLayout? Layout, string Markup, float Size, float WrapWidth, IFontMetrics? Metrics);
}
