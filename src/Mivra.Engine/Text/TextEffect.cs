namespace Mivra.Engine;

/// <summary>What is drawn around a text's glyphs so it stays readable over any picture.</summary>
public enum TextEffect
{
    None = 0,
    /// <summary>A copy of the glyphs in <see cref="TextEffectStyle.Color"/>, moved right and down by the width.</summary>
    Shadow = 1,
    /// <summary>A stroke of the width in <see cref="TextEffectStyle.Color"/> all around each glyph.</summary>
    Outline = 2,
}

/// <summary>
/// The effect around a text, its width in window pixels (not layout units: a stroke keeps its thickness at any
/// window size) and its colour. Inline sprites get none.
/// </summary>
public readonly record struct TextEffectStyle(TextEffect Kind, float Width, Color Color)
{
    public static readonly TextEffectStyle None = new(TextEffect.None, 0f, Color.black);

    /// <summary>Widths are kept between these (a wider stroke swallows the letters).</summary>
    public const float MinWidth = 0.5f, MaxWidth = 8f;

    /// <summary>Whether anything is drawn besides the glyphs.</summary>
    public bool IsVisible => Kind != TextEffect.None && Width > 0f && Color.a > 0f;

    /// <summary>The same style with the width brought into range (a broken width draws nothing around the text).</summary>
    public TextEffectStyle Normalized() =>
        float.IsFinite(Width) && Width > 0f && Kind is TextEffect.Shadow or TextEffect.Outline
            ? this with { Width = Math.Clamp(Width, MinWidth, MaxWidth) }
            : None;
}
