using System.Collections.Concurrent;
using FontStashSharp.Interfaces;
using Mivra.Engine;

namespace Mivra.Desktop.Fonts;

/// <summary>
/// Text measurement from the loaded faces: each character is measured in the first face that has it, exactly
/// as it is drawn. Advances are read once per character at a large size and scaled, so any size is exact to a
/// thousandth of an em. A character no face has keeps the width of a typical one and is drawn as a gap.
/// </summary>
public sealed class FontStackMetrics : IFontMetrics
{
    private const float ReferenceSize = 1024f;

    private readonly IReadOnlyList<IFontSource> _sources;
    private readonly ConcurrentDictionary<int, (int Source, float Em)> _advances = new();
    // Made once: a method group handed to GetOrAdd makes a new delegate on every call, and every glyph measured or
    // drawn looks its character up (tens of thousands a second under a busy room's danmaku).
    private readonly Func<int, (int, float)> _measure;
    private readonly float _ascentEm, _lineHeightEm;

    public FontStackMetrics(IReadOnlyList<IFontSource> sources, string id)
    {
        if (sources.Count == 0) throw new ArgumentException("at least one face is needed", nameof(sources));
        _sources = sources;
        Id = id;
        _measure = Measure;
        // Lines leave room for the tallest face above and the deepest below, so no face's glyphs overlap the next line.
        float ascent = 0, descent = 0;
        foreach (var s in sources)
        {
            s.GetMetricsForSize(ReferenceSize, out int a, out int d, out _);
            ascent = MathF.Max(ascent, a);
            descent = MathF.Max(descent, Math.Abs(d));
        }
        _ascentEm = ascent / ReferenceSize;
        _lineHeightEm = MathF.Max(1f, (ascent + descent) / ReferenceSize);
    }

    public string Id { get; }

    public int SourceCount => _sources.Count;

    public float Advance(int codepoint, float size) => Lookup(codepoint).Em * size;

    public float LineHeight(float size) => _lineHeightEm * size;

    public float Ascent(float size) => _ascentEm * size;

    /// <summary>Index of the face that draws <paramref name="codepoint"/>, or -1 when none has it.</summary>
    public int SourceOf(int codepoint) => Lookup(codepoint).Source;

    public bool Covers(int codepoint) => SourceOf(codepoint) >= 0;

    /// <summary>Height above the baseline of face <paramref name="source"/> at a pixel size, as the rasterizer places glyphs.</summary>
    public int SourceAscent(int source, float pixelSize)
    {
        _sources[source].GetMetricsForSize(pixelSize, out int ascent, out _, out _);
        return ascent;
    }

    private (int Source, float Em) Lookup(int codepoint) =>
        _advances.TryGetValue(codepoint, out var known) ? known : _advances.GetOrAdd(codepoint, _measure);

    private (int, float) Measure(int codepoint)
    {
        if (codepoint < ' ' && codepoint != '\t') return (-1, 0f);
        for (int i = 0; i < _sources.Count; i++)
        {
            if (_sources[i].GetGlyphId(codepoint) is not { } glyph) continue;
            _sources[i].GetGlyphMetrics(glyph, ReferenceSize, out int advance, out _, out _, out _, out _);
            return (i, advance / ReferenceSize);
        }
        return (-1, ApproximateFontMetrics.EmWidth(codepoint));
    }
}
