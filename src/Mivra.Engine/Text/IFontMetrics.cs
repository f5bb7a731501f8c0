namespace Mivra.Engine;

/// <summary>
/// How wide and tall text is in a font, in layout units for a given font size (the em). Laying out and
/// measuring text needs only this, never a window. The desktop supplies one backed by its real fonts.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Stable name of the font set and its settings; layouts are cached by it.</summary>
    string Id { get; }

    /// <summary>How far the pen moves after <paramref name="codepoint"/> at <paramref name="size"/>.</summary>
    float Advance(int codepoint, float size);

    /// <summary>Distance from one baseline to the next.</summary>
    float LineHeight(float size);

    /// <summary>Height above the baseline; the rest of <see cref="LineHeight"/> lies below it.</summary>
    float Ascent(float size);
}
