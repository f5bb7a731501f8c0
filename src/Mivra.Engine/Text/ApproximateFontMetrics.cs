using System.Globalization;

namespace Mivra.Engine;

/// <summary>
/// Font metrics good enough to lay text out without any font file: CJK and full-width characters one em,
/// Latin by a table of typical sans-serif widths, a space 0.3 em, marks that combine with the previous
/// character nothing. Lines are 1.2 em apart with 0.9 em above the baseline.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public const float SpaceEm = 0.3f;
    public const float LineHeightEm = 1.2f;
    public const float AscentEm = 0.9f;
    private const float DefaultEm = 0.56f;

    // Widths in thousandths of an em for U+0021..U+007E (a common sans-serif's proportions).
    private static readonly short[] AsciiWidths =
    [
        278, 355, 556, 556, 889, 667, 191, 333, 333, 389, 584, 278, 333, 278, 278,      // ! " # $ % & ' ( ) * + , - . /
        556, 556, 556, 556, 556, 556, 556, 556, 556, 556,                               // 0-9
        278, 278, 584, 584, 584, 556, 1015,                                             // : ; < = > ? @
        667, 667, 722, 722, 667, 611, 778, 722, 278, 500, 667, 556, 833,                // A-M
        722, 778, 667, 778, 722, 667, 611, 722, 667, 944, 667, 667, 611,                // N-Z
        278, 278, 278, 469, 556, 333,                                                   // [ \ ] ^ _ `
        556, 556, 500, 556, 556, 278, 556, 556, 222, 222, 500, 222, 833,                // a-m
        556, 556, 556, 556, 333, 500, 278, 556, 500, 722, 500, 500, 500,                // n-z
        334, 260, 334, 584,                                                             // { | } ~
    ];

    public string Id => "approximate-v1";

    public float Advance(int codepoint, float size) => EmWidth(codepoint) * size;

    public float LineHeight(float size) => LineHeightEm * size;

    public float Ascent(float size) => AscentEm * size;

    /// <summary>The advance of <paramref name="codepoint"/> in em.</summary>
    public static float EmWidth(int codepoint)
    {
        if (codepoint == ' ' || codepoint == 0xA0) return SpaceEm;
        if (codepoint > ' ' && codepoint < 0x7F) return AsciiWidths[codepoint - 0x21] / 1000f;
        if (codepoint < ' ' || (codepoint >= 0x7F && codepoint < 0xA0)) return 0f; // control characters
        if (IsZeroWidth(codepoint)) return 0f;
        if (IsWide(codepoint)) return 1f;
        if (codepoint == 0x3000) return 1f; // ideographic space
        return DefaultEm;
    }

    private static bool IsZeroWidth(int cp)
    {
        if (cp is >= 0x200B and <= 0x200F or 0x2060 or 0xFEFF or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF) return true;
        if (cp > 0x10FFFF) return false;
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format;
    }

    /// <summary>East Asian wide and full-width characters, and pictographs drawn as emoji.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F           // Hangul Jamo leading consonants
            or >= 0x2E80 and <= 0x303E          // CJK radicals, punctuation
            or >= 0x3041 and <= 0x33FF          // kana, bopomofo, CJK compatibility
            or >= 0x3400 and <= 0x4DBF          // CJK extension A
            or >= 0x4E00 and <= 0x9FFF          // CJK unified ideographs
            or >= 0xA000 and <= 0xA4CF          // Yi
            or >= 0xAC00 and <= 0xD7A3          // Hangul syllables
            or >= 0xF900 and <= 0xFAFF          // CJK compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F          // CJK compatibility forms
            or >= 0xFF01 and <= 0xFF60          // full-width forms
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x1F300 and <= 0x1F64F        // pictographs and emoticons
            or >= 0x1F900 and <= 0x1F9FF
            or >= 0x20000 and <= 0x3FFFD;       // CJK extensions B and later
}
