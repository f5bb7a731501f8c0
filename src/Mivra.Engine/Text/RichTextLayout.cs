using System.Text;

namespace Mivra.Engine;

/// <summary>
/// Rich text laid out for a base font size and font metrics, optionally wrapped to a width: where every
/// character and inline sprite goes, line by line, and the size the text prefers. Immutable; computing it
/// needs no window. Lines wrap after spaces and around CJK characters and sprites, never inside
/// &lt;nobr&gt;; a word wider than the whole line is split between characters (a &lt;nobr&gt; span is not,
/// it overflows). "\n" and &lt;br&gt; always break.
/// </summary>
public sealed class RichTextLayout
{
    /// <summary>Part of a sprite's one-em box above the baseline (the rest hangs below, like descenders).</summary>
    public const float SpriteAscentEm = 0.8f;

    private const float WidthTolerance = 0.001f;

    private readonly LaidOutGlyph[] _glyphs;
    private readonly SpritePlacement[] _sprites;
    private readonly RichTextLine[] _lines;
    private TextSegment[]? _segments;

    public IReadOnlyList<LaidOutGlyph> Glyphs => _glyphs;
    public IReadOnlyList<SpritePlacement> Sprites => _sprites;
    public IReadOnlyList<RichTextLine> Lines => _lines;

    /// <summary>Width of the widest line.</summary>
    public float PreferredWidth { get; }

    /// <summary>Sum of the line heights.</summary>
    public float PreferredHeight { get; }

    public int LineCount => _lines.Length;
    public float BaseSize { get; }
    public float MaxWidth { get; }

    /// <summary>The glyphs grouped into strings drawn alike (built on first use).</summary>
    public IReadOnlyList<TextSegment> Segments => _segments ??= BuildSegments();

    private RichTextLayout(LaidOutGlyph[] glyphs, SpritePlacement[] sprites, RichTextLine[] lines, float baseSize, float maxWidth)
    {
        _glyphs = glyphs;
        _sprites = sprites;
        _lines = lines;
        BaseSize = baseSize;
        MaxWidth = maxWidth;
        foreach (var line in lines)
        {
            PreferredWidth = MathF.Max(PreferredWidth, line.Width);
            PreferredHeight += line.Height;
        }
    }

    /// <summary>The colour to draw a glyph or sprite with: the component's colour, or the markup's with the component's opacity applied.</summary>
    public static Color Tint(Color? markupColor, Color componentColor) =>
        markupColor is { } c ? c.WithAlpha(c.a * componentColor.a) : componentColor;

    public static RichTextLayout Compute(string markup, float baseSize, IFontMetrics metrics, float maxWidth = 0f) =>
        Compute(RichTextParser.Parse(markup), baseSize, metrics, maxWidth);

    /// <param name="maxWidth">Wrap width; zero, negative or infinite for no wrapping.</param>
    public static RichTextLayout Compute(RichTextDocument document, float baseSize, IFontMetrics metrics, float maxWidth = 0f)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(metrics);
        if (!float.IsFinite(baseSize) || baseSize < 0) baseSize = 0;
        maxWidth = NormalizeMaxWidth(maxWidth);
        var atoms = BuildAtoms(document, baseSize, metrics);
        var breaks = BreakLines(atoms, maxWidth);
        return Place(document.Runs, atoms, breaks, baseSize, metrics, maxWidth);
    }

    internal static float NormalizeMaxWidth(float maxWidth) => float.IsFinite(maxWidth) && maxWidth > 0 ? maxWidth : 0f;

    // ---- atoms: one per code point or sprite ----

    private enum AtomKind : byte { Glyph, Space, Sprite, Break }

    private struct Atom
    {
        public AtomKind Kind;
        public int CodePoint;
        public float Advance;
        public float Size;
        public float VOffset;
        public int Run;
        public bool NoBreak;
        public bool Wide;        // CJK, full-width or sprite: a line may break on either side
        public bool Joins;       // attaches to the previous character (marks, joiners): never break before it
        public bool NoBreakAfter;  // opening bracket
        public bool NoBreakBefore; // closing punctuation
    }

    private static List<Atom> BuildAtoms(RichTextDocument doc, float baseSize, IFontMetrics metrics)
    {
        var atoms = new List<Atom>(doc.PlainText.Length + doc.Runs.Count);
        for (int r = 0; r < doc.Runs.Count; r++)
        {
            var run = doc.Runs[r];
            float size = MathF.Max(0f, run.Style.Size.Resolve(baseSize));
            float voffset = run.Style.VOffset.Resolve(baseSize);
            bool nobr = run.Style.NoBreak;
            if (run.IsSprite)
            {
                atoms.Add(new Atom { Kind = AtomKind.Sprite, Advance = size, Size = size, VOffset = voffset, Run = r, NoBreak = nobr, Wide = true });
                continue;
            }
            bool afterJoiner = false;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\r') continue;
                var atom = new Atom { CodePoint = cp, Size = size, VOffset = voffset, Run = r, NoBreak = nobr };
                if (cp == '\n')
                {
                    atom.Kind = AtomKind.Break;
                }
                else if (cp == '\t')
                {
                    atom.Kind = AtomKind.Space;
                    atom.Advance = 4 * metrics.Advance(' ', size);
                }
                else
                {
                    atom.Kind = cp is ' ' or 0x3000 ? AtomKind.Space : AtomKind.Glyph;
                    atom.Advance = metrics.Advance(cp, size);
                    atom.Wide = ApproximateFontMetrics.IsWide(cp);
                    atom.Joins = afterJoiner || IsCombining(cp);
                    atom.NoBreakBefore = IsClosingPunctuation(cp);
                    atom.NoBreakAfter = IsOpeningPunctuation(cp);
                }
                afterJoiner = cp == 0x200D;
                atoms.Add(atom);
            }
        }
        return atoms;
    }

    private static bool IsCombining(int cp)
    {
        if (cp is 0x200D or >= 0xFE00 and <= 0xFE0F or >= 0x1F3FB and <= 0x1F3FF or >= 0xE0100 and <= 0xE01EF) return true;
        var category = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp);
        return category is System.Globalization.UnicodeCategory.NonSpacingMark
            or System.Globalization.UnicodeCategory.SpacingCombiningMark
            or System.Globalization.UnicodeCategory.EnclosingMark;
    }

    private static bool IsClosingPunctuation(int cp) =>
        cp is ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%'
            or '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '〉' or '》' or '〕' or '…' or '~' or '～' or 'ー';

    private static bool IsOpeningPunctuation(int cp) =>
        cp is '(' or '[' or '{' or '（' or '「' or '『' or '【' or '〈' or '《' or '〔';

    /// <summary>Whether a line may end between <paramref name="prev"/> and <paramref name="next"/> in the normal course.</summary>
    private static bool IsBreakOpportunity(in Atom prev, in Atom next)
    {
        if (!CanSplit(prev, next) || next.Kind == AtomKind.Space) return false;
        if (prev.Kind == AtomKind.Space) return true;
        if (next.NoBreakBefore || prev.NoBreakAfter) return false;
        return prev.Wide || next.Wide;
    }

    /// <summary>Whether a line may end between the two at all (the last resort for an over-long word).</summary>
    private static bool CanSplit(in Atom prev, in Atom next) => !(prev.NoBreak && next.NoBreak) && !next.Joins;

    // ---- line breaking: the index of the first atom of each line, and which lines end with a forced break ----

    private readonly record struct LineSpan(int Start, int End); // [Start, End), End excludes a forced break atom

    private static List<LineSpan> BreakLines(List<Atom> atoms, float maxWidth)
    {
        var lines = new List<LineSpan>();
        if (atoms.Count == 0) return lines;
        bool wrap = maxWidth > 0;
        int lineStart = 0;
        float x = 0;           // pen position after the atoms of the current line so far
        int lastOpportunity = -1;

        for (int k = 0; k < atoms.Count; k++)
        {
            var atom = atoms[k];
            if (atom.Kind == AtomKind.Break)
            {
                lines.Add(new LineSpan(lineStart, k));
                lineStart = k + 1;
                x = 0;
                lastOpportunity = -1;
                continue;
            }
            if (!wrap || k == lineStart)
            {
                x += atom.Advance;
                continue;
            }
            if (IsBreakOpportunity(atoms[k - 1], atom)) lastOpportunity = k;

            // Spaces may hang past the edge; anything else that does not fit starts a new line.
            while (atom.Kind != AtomKind.Space && k > lineStart && x + atom.Advance > maxWidth + WidthTolerance)
            {
                int breakAt = lastOpportunity > lineStart ? lastOpportunity
                    : CanSplit(atoms[k - 1], atom) ? k
                    : -1;
                if (breakAt < 0) break; // inside <nobr> or a joined sequence: let it overflow
                lines.Add(new LineSpan(lineStart, breakAt));
                lineStart = breakAt;
                x = 0;
                lastOpportunity = -1;
                for (int m = lineStart; m < k; m++)
                {
                    if (m > lineStart && IsBreakOpportunity(atoms[m - 1], atoms[m])) lastOpportunity = m;
                    x += atoms[m].Advance;
                }
            }
            x += atom.Advance;
        }
        lines.Add(new LineSpan(lineStart, atoms.Count));
        return lines;
    }

    // ---- placement ----

    private static RichTextLayout Place(IReadOnlyList<RichTextRun> runs, List<Atom> atoms, List<LineSpan> spans, float baseSize, IFontMetrics metrics, float maxWidth)
    {
        var glyphs = new LaidOutGlyph[atoms.Count];
        int glyphCount = 0;
        List<SpritePlacement>? sprites = null;
        var lines = new RichTextLine[spans.Count];
        float baseAscent = metrics.Ascent(baseSize);
        float baseDescent = metrics.LineHeight(baseSize) - baseAscent;
        float top = 0;

        for (int li = 0; li < spans.Count; li++)
        {
            var (start, end) = spans[li];
            float ascent = baseAscent, descent = baseDescent;
            for (int k = start; k < end; k++)
            {
                var a = atoms[k];
                float above, below;
                if (a.Kind == AtomKind.Sprite)
                {
                    above = SpriteAscentEm * a.Size;
                    below = a.Size - above;
                }
                else
                {
                    above = metrics.Ascent(a.Size);
                    below = metrics.LineHeight(a.Size) - above;
                }
                ascent = MathF.Max(ascent, above + a.VOffset);
                descent = MathF.Max(descent, below - a.VOffset);
            }

            float baseline = top + ascent;
            float x = 0, width = 0;
            int firstGlyph = glyphCount;
            for (int k = start; k < end; k++)
            {
                var a = atoms[k];
                var style = runs[a.Run].Style;
                if (a.Kind == AtomKind.Sprite)
                {
                    float spriteTop = baseline - a.VOffset - SpriteAscentEm * a.Size;
                    (sprites ??= new()).Add(new SpritePlacement(runs[a.Run].SpriteName!, new Rect(x, spriteTop, a.Size, a.Size), style.Color, li));
                }
                else
                {
                    glyphs[glyphCount++] = new LaidOutGlyph(a.CodePoint, x, baseline - a.VOffset, a.Size, a.Advance, style.Color, style.Bold, style.Italic, li);
                }
                x += a.Advance;
                if (a.Kind != AtomKind.Space) width = x;
            }
            lines[li] = new RichTextLine(top, baseline, ascent + descent, width, firstGlyph, glyphCount - firstGlyph);
            top += ascent + descent;
        }
        // Break atoms have no glyph; sprites are kept apart.
        if (glyphCount != glyphs.Length) Array.Resize(ref glyphs, glyphCount);
        return new RichTextLayout(glyphs, sprites?.ToArray() ?? [], lines, baseSize, maxWidth);
    }

    private TextSegment[] BuildSegments()
    {
        var segments = new List<TextSegment>();
        var sb = new StringBuilder();
        int i = 0;
        while (i < _glyphs.Length)
        {
            if (_glyphs[i].IsWhiteSpace) { i++; continue; }
            var first = _glyphs[i];
            sb.Clear();
            int j = i;
            float nextX = first.X;
            while (j < _glyphs.Length)
            {
                var g = _glyphs[j];
                bool same = g.Line == first.Line && g.Size == first.Size && g.Color == first.Color && g.Bold == first.Bold
                            && g.Italic == first.Italic && g.Baseline == first.Baseline && MathF.Abs(g.X - nextX) < 0.01f;
                if (!same) break;
                if (g.CodePoint < 0x10000) sb.Append((char)g.CodePoint);
                else sb.Append(char.ConvertFromUtf32(g.CodePoint));
                nextX = g.X + g.Advance;
                j++;
            }
            // A segment ends with its last visible character.
            var text = sb.ToString().TrimEnd(' ', '\t', '\u00A0', '\u3000');
            segments.Add(new TextSegment(text, first.X, first.Baseline, first.Size, first.Color, first.Bold, first.Italic, first.Line));
            i = j;
        }
        return segments.ToArray();
    }
}
