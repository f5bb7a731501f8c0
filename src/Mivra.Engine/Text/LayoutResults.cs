namespace Mivra.Engine;

/// <summary>
/// One laid-out character. Positions are in layout units from the text block's top-left corner with y
/// pointing down: <see cref="X"/> is the left of the character's advance, <see cref="Baseline"/> its
/// baseline (already raised by any vertical offset). A null <see cref="Color"/> means the component's colour.
/// </summary>
public readonly record struct LaidOutGlyph(int CodePoint, float X, float Baseline, float Size, float Advance, Color? Color, bool Bold, bool Italic, int Line)
{
    public bool IsWhiteSpace => CodePoint is ' ' or '\t' or 0xA0 or 0x3000;
}

/// <summary>An inline picture: its name and its box (x, top, width, height) in the same space as the glyphs.</summary>
public readonly record struct SpritePlacement(string Name, Rect Rect, Color? Color, int Line);

/// <summary>One line: its top and baseline (y down), height, width (trailing spaces not counted) and glyph range.</summary>
public readonly record struct RichTextLine(float Top, float Baseline, float Height, float Width, int FirstGlyph, int GlyphCount);

/// <summary>
/// Consecutive glyphs of one line drawn alike (size, colour, weight, slant, baseline), for renderers that
/// draw whole strings. White space is kept inside a segment; a segment never starts with it.
/// </summary>
public readonly record struct TextSegment(string Text, float X, float Baseline, float Size, Color? Color, bool Bold, bool Italic, int Line);
